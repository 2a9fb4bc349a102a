using System.Globalization;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Game.Ui;
using Vantor.Rules.Charts;

namespace Vantor.Game.Online;

/// <summary>A chart as leaderboards know it: its song, difficulty and hash (a shared chart differs by its hash).</summary>
public readonly record struct BoardChart(string Song, string Difficulty, string Hash);

/// <summary>
/// LEADERBOARD for a chart — on the selection the chosen song and difficulty, on the results the chart just played:
/// the top runs, the player's rank with the runs around it, and WATCH on each listed run (its replay fetched, then
/// watched as a replay is; watching keeps no records). The button shows only when an online server is set.
/// </summary>
public sealed class LeaderboardPanel : GameBehaviour
{
    public const int Rows = 10;

    public Button Open = null!;
    public Modal Modal = null!;
    public Text Status = null!;
    public readonly List<(Text Line, Button Watch)> Lines = new();
    /// <summary>Which chart's board opens; null: none to show.</summary>
    public Func<BoardChart?> Chart = null!;

    private Task<OnlineClient.Board?>? loading;
    private Task<string?>? fetching;
    private readonly List<OnlineClient.BoardRun?> shown = new();

    /// <summary>The call in flight, for tests to wait on.</summary>
    public Task? Working => (Task?)loading ?? fetching;

    protected override void Start()
    {
        Open.gameObject.SetActive(OnlineScores.Settings(engine).Address is not null);
        Open.onClick.AddListener(Load);
        for (var i = 0; i < Lines.Count; i++)
        {
            var row = i;
            Lines[i].Watch.onClick.AddListener(() => Watch(row));
        }
    }

    private void Load()
    {
        var (address, pin) = OnlineScores.Settings(engine);
        if (address is null) return;
        if (Chart() is not { } chart) return;
        var token = OnlineAccount.Read(engine.Application.persistentDataPath)?.Token;
        Fill(null);
        Status.text = Strings["online.board.loading"];
        Modal.Open();
        loading = Task.Run(async () =>
        {
            using var client = new OnlineClient(address, pin);
            return await client.LeaderboardAsync(token, chart.Song, chart.Difficulty, chart.Hash);
        });
    }

    protected override void Update()
    {
        if (loading is { IsCompleted: true } done)
        {
            loading = null;
            var board = done.IsCompletedSuccessfully ? done.Result : null;
            Fill(board);
            Status.text = board is null ? Strings["hub.account.unreachable"]
                : board.Rank is { } rank ? Strings.Format("online.board.rank", rank, board.Total)
                : Strings.Format("online.board.total", board.Total);
        }
        if (fetching is { IsCompleted: true } got)
        {
            fetching = null;
            var path = got.IsCompletedSuccessfully ? got.Result : null;
            if (path is null || !ReplayPlayback.Watch(engine, path)) Status.text = Strings["online.board.no_replay"];
        }
    }

    /// <summary>The top runs, then the player's neighbours when they are below them.</summary>
    private void Fill(OnlineClient.Board? board)
    {
        shown.Clear();
        if (board is not null)
        {
            var around = board.Around.Where(r => r.Rank > Rows - 3).ToList();
            var top = board.Top.Take(around.Count > 0 ? Rows - around.Count : Rows).ToList();
            shown.AddRange(top);
            shown.AddRange(around.Where(r => top.All(t => t.Id != r.Id)));
        }
        for (var i = 0; i < Lines.Count; i++)
        {
            var run = i < shown.Count ? shown[i] : null;
            Lines[i].Line.text = run is null ? "" : string.Create(CultureInfo.InvariantCulture, $"#{run.Rank}  {run.Player}  {run.Score}  {run.Level}");
            // The player's own run stands out among its neighbours.
            Lines[i].Line.color = run is not null && run.Rank == board?.Rank ? Palette.Highlight : Palette.Text;
            Lines[i].Watch.gameObject.SetActive(run is not null);
        }
    }

    private void Watch(int row)
    {
        if (row >= shown.Count || shown[row] is not { } run || fetching is not null) return;
        var (address, pin) = OnlineScores.Settings(engine);
        if (address is null) return;
        var folder = Path.Combine(engine.Application.persistentDataPath, "online_watch");
        Status.text = Strings["online.board.loading"];
        fetching = Task.Run(async () =>
        {
            using var client = new OnlineClient(address, pin);
            var text = await client.ReplayAsync(run.Id);
            if (text is null) return null;
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, run.Id.ToString(CultureInfo.InvariantCulture) + ".txt");
            await File.WriteAllTextAsync(path, text);
            return path;
        });
    }

    /// <summary>The built-in chart of the song and difficulty the selection has chosen.</summary>
    public static BoardChart? Chosen(GameEngine engine)
    {
        var s = RunSettings.Of(engine);
        var (song, difficulty) = (s.NowSongName, s.NowSongDifficulty);
        var chart = StageLaunch.Check(engine, song, difficulty, externalChart: false) is null
            ? engine.Resources.Load<ChartResource>(StageLaunch.ChartPath(song, difficulty)) : null;
        return chart is null ? null : new BoardChart(song, difficulty, ChartHash.Of(chart, song));
    }

    /// <summary>The chart just played; the chosen one when no play was followed.</summary>
    public static BoardChart? Played(GameEngine engine) => OnlineScores.Of(engine)?.PlayedChart ?? Chosen(engine);

    /// <summary>The chart last played in a scene (a shared chart in the recorder, by its hash), else the chosen song's own.</summary>
    public static BoardChart? PlayedIn(GameEngine engine, string scene) =>
        OnlineScores.Of(engine) is { PlayedChart: { } played } online && online.PlayedScene == scene ? played : Chosen(engine);

    /// <param name="root">The screen's root: the panel opens over it.</param>
    /// <param name="chart">Which chart the board shows; by default the one the selection has chosen.</param>
    /// <param name="buttonIn">Where LEADERBOARD goes (a panel or a row of the screen's buttons); the root by default.</param>
    public static LeaderboardPanel Build(GameObject root, Vector2 buttonAt, Func<GameEngine, BoardChart?>? chart = null, GameObject? buttonIn = null)
    {
        var panel = root.AddComponent<LeaderboardPanel>();
        var engine = root.engine;
        panel.Chart = () => (chart ?? Chosen)(engine);
        panel.Open = buttonIn is null
            ? Kit.Button(root, "leaderboard", "@online.leaderboard", new Vector2(200, 34), buttonAt, TypeScale.Small)
            : Kit.Button(buttonIn, "leaderboard", "@online.leaderboard", new Vector2(160, 40), buttonAt);
        var modal = Kit.Modal(root, "leaderboard_panel", new Vector2(620, 560), "@online.leaderboard");
        var p = modal.Panel.gameObject;
        panel.Status = Kit.Label(p, "board_status", "", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleCenter, new Vector2(560, 24), new Vector2(0, 212));
        for (var i = 0; i < Rows; i++)
        {
            var y = 172 - i * 36;
            var line = Kit.Label(p, "run_" + i, "", TypeScale.Body, Palette.Text, TextAnchor.MiddleLeft, new Vector2(420, 30), new Vector2(-70, y));
            var watch = Kit.Button(p, "watch_" + i, "@online.watch", new Vector2(110, 30), new Vector2(220, y), TypeScale.Small);
            watch.gameObject.SetActive(false);
            panel.Lines.Add((line, watch));
        }
        Kit.Button(p, "close_board", "@hub.close", new Vector2(150, 40), new Vector2(0, -240)).onClick.AddListener(modal.Hide);
        modal.Close = modal.Hide;
        panel.Modal = modal;
        return panel;
    }
}
