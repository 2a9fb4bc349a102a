using System.Xml;
using Vantor.Engine.Core;
using Vantor.Engine.Xml;
using Vantor.Engine.Timeline;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;

namespace Vantor.Game.Online;

/// <summary>What the results show of the last run's score online; nothing while not logged in.</summary>
public sealed record OnlineVerdict(string State, int? Rank = null, int? Of = null, string? Reason = null)
{
    public const string Verifying = "verifying", Verified = "verified", Rejected = "rejected", Waiting = "waiting";
}

/// <summary>
/// Sends each run that keeps records to the online server when the player is logged in, through the outbox (so a
/// run played offline goes later), then follows its verification for the results. The server's address and its
/// certificate's SHA-256 are "OnlineServer" and "OnlineCertificateSha256" in "servers.xml"; without an address the
/// game is offline as ever. The network runs off the frame thread; frames only read <see cref="Verdict"/>.
/// </summary>
public sealed class OnlineScores : IFrameSystem
{
    readonly GameEngine engine;
    readonly Func<string?> lastReplay;
    readonly string? address;
    readonly string pin;
    string? seen;
    volatile OnlineVerdict? verdict;
    // The chart of the stage or recorder scene now open, and whether the stage's auto-play was ever on.
    string? playingScene;
    ChartPlayer[] timelines = [];
    bool[] wasPlaying = [];
    HitPoint[] hitPoints = [];
    bool autoPlayed, followNext;
    // The scene before the results: only the main stage's runs go online.
    string? lastScene;
    // Counts the stages played: a send's answer shows only while its own run's results are the last ones.
    volatile int played;

    OnlineScores(GameEngine engine, Func<string?> lastReplay)
    {
        this.engine = engine;
        this.lastReplay = lastReplay;
        (address, pin) = Settings(engine);
        seen = lastReplay();
    }

    public int Order => 6;

    /// <summary>The last run's verdict, or null when it was not sent (not logged in, no server, a run that keeps no records).</summary>
    public OnlineVerdict? Verdict => verdict;

    /// <summary>The background work of the last send, for tests to wait on.</summary>
    public Task Sending { get; private set; } = Task.CompletedTask;

    public TimeSpan PollEvery { get; set; } = TimeSpan.FromSeconds(2);
    public TimeSpan PollFor { get; set; } = TimeSpan.FromMinutes(2);

    /// <param name="lastReplay">The path of the replay the recorder wrote last (the stage's recorder, which this folder may not name).</param>
    public static OnlineScores Install(GameEngine engine, Func<string?> lastReplay)
    {
        if (engine.GetFrameSystem<OnlineScores>() is { } existing) return existing;
        var s = new OnlineScores(engine, lastReplay);
        engine.RegisterFrameSystem(s);
        engine.SceneManager.sceneLoaded += s.OnSceneLoaded;
        // Runs left over from an earlier session go now.
        if (s.address is not null && OnlineAccount.Read(engine.Application.persistentDataPath) is { } account)
            s.Sending = Task.Run(() => s.SendAsync(account.Token, null, 0));
        return s;
    }

    public static OnlineScores? Of(GameEngine engine) => engine.GetFrameSystem<OnlineScores>();

    /// <summary>The chart last played on the stage or in the recorder (a shared chart too), for the results' leaderboard.</summary>
    public BoardChart? PlayedChart { get; private set; }

    /// <summary>The scene <see cref="PlayedChart"/> was played in.</summary>
    public string? PlayedScene { get; private set; }

    /// <summary>
    /// The run just played may go online: the main stage (not the tutorial, the cooking stage or the recorder), one
    /// that keeps records (not practice or a watched replay), and never one where auto-play was on at any moment.
    /// </summary>
    public static bool Sends(GameEngine engine) =>
        Of(engine) is { lastScene: StageLaunch.StageScene, autoPlayed: false } && ScoreKeeper.KeepsRecords(engine);

    /// <summary>A scene that plays charts outside the stage (the recorder) asks, while it is built, for its plays to be followed too.</summary>
    public static void FollowThisScene(GameEngine engine)
    {
        if (Of(engine) is { } s) s.followNext = true;
    }

    void OnSceneLoaded(string name)
    {
        var follow = followNext;
        followNext = false;
        if (name == StartRoutes.Results) return;
        lastScene = name;
        playingScene = name == StageLaunch.StageScene || follow ? name : null;
        timelines = [];
        hitPoints = [];
        if (playingScene is null) return;
        autoPlayed = false;
        played++;
        verdict = null;
    }

    /// <summary>
    /// Follows the open scene's timelines (the recorder has two): each time one starts playing a chart, that chart is
    /// the one played. Looked for every few frames until found, then only their playing flags are read.
    /// </summary>
    void Watch()
    {
        if (playingScene is null || engine.SceneManager.activeSceneName != playingScene) return;
        if (timelines.Length == 0)
        {
            if (engine.Time.frameCount % 10 != 0) return;
            timelines = engine.FindObjectsOfType<ChartPlayer>();
            wasPlaying = new bool[timelines.Length];
            hitPoints = engine.FindObjectsOfType<HitPoint>();
        }
        foreach (var p in hitPoints) autoPlayed |= p.IsAutoPlay;
        for (var i = 0; i < timelines.Length; i++)
        {
            var t = timelines[i];
            var playing = t.isActiveAndEnabled && t.audioSource.isPlaying && t.chart is not null;
            if (playing && !wasPlaying[i])
            {
                var s = RunSettings.Of(engine);
                PlayedChart = new BoardChart(s.NowSongName, s.NowSongDifficulty, ChartHash.Of(t.chart!, s.NowSongName));
                PlayedScene = playingScene;
            }
            wasPlaying[i] = playing;
        }
    }

    public void OnFrame(FramePhase phase)
    {
        if (phase == FramePhase.EndOfFrame) Watch();
        if (phase != FramePhase.BeforeUpdate) return;
        var now = lastReplay();
        if (now is null || now == seen) return;
        seen = now;
        verdict = null;
        if (address is null || !Sends(engine)) return;
        if (OnlineAccount.Read(engine.Application.persistentDataPath) is not { } account) return;
        string queued;
        try
        {
            queued = new ScoreOutbox(engine.Application.persistentDataPath).Add(now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warn($"online: the run could not be queued: {e.Message}");
            return;
        }
        verdict = new OnlineVerdict(OnlineVerdict.Verifying);
        var run = played;
        var before = Sending;
        Sending = Task.Run(async () =>
        {
            await before;
            await SendAsync(account.Token, Path.GetFileName(queued), run);
        });
    }

    async Task SendAsync(string token, string? follow, int run)
    {
        void Say(OnlineVerdict v)
        {
            if (run == played) verdict = v;
        }
        try
        {
            using var client = new OnlineClient(address!, pin);
            var kept = await new ScoreOutbox(engine.Application.persistentDataPath).SendAllAsync(client, token, line => engine.Log.Info(line));
            if (follow is null) return;
            if (!kept.TryGetValue(follow, out var status))
            {
                Say(new OnlineVerdict(OnlineVerdict.Waiting));
                return;
            }
            var until = DateTime.UtcNow + PollFor;
            while (status.State == "queued" && DateTime.UtcNow < until && run == played)
            {
                await Task.Delay(PollEvery);
                status = await client.StatusAsync(token, status.Id) ?? status;
            }
            Say(status.State switch
            {
                "verified" => new OnlineVerdict(OnlineVerdict.Verified, status.Rank, status.Of),
                "rejected" => new OnlineVerdict(OnlineVerdict.Rejected, Reason: status.Reason),
                _ => new OnlineVerdict(OnlineVerdict.Verifying),
            });
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or System.Text.Json.JsonException)
        {
            engine.Log.Info($"online: {e.Message}");
            if (follow is not null) Say(new OnlineVerdict(OnlineVerdict.Waiting));
        }
    }

    /// <summary>The online server's HTTPS address (null: none, the game stays offline) and its certificate's SHA-256, from "servers.xml".</summary>
    public static (string? Address, string Pin) Settings(GameEngine engine)
    {
        string? Read(string element)
        {
            foreach (var path in new[] { Path.Combine(engine.Application.persistentDataPath, ServerSettings.FileName), Path.Combine(engine.Application.assetsPath, ServerSettings.ShippedPath) })
            {
                if (!File.Exists(path)) continue;
                try
                {
                    var value = XmlFiles.LoadFile(path).DocumentElement?.SelectSingleNode(element)?.InnerText.Trim();
                    if (!string.IsNullOrEmpty(value)) return value;
                }
                catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
                {
                    engine.Log.Warn($"online: cannot read {path}: {e.Message}");
                }
            }
            return null;
        }
        var address = Read("OnlineServer");
        return (address is not null && address.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ? address : null, Read("OnlineCertificateSha256") ?? "");
    }
}
