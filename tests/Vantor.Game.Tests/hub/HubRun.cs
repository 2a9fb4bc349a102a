using Vantor.Engine.Core;
using Vantor.Engine.Storage;
using Vantor.Engine.UI;
using Vantor.Game.Archive;
using Vantor.Game.Core;
using Vantor.Game.Hub;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Hub;

/// <summary>
/// The hub run headless with a placeholder archive catalogue, on a store of its own that later runs can reopen;
/// stages are real stages of "Sablet" ended with the end shortcut, so their archive draws are the game's own.
/// </summary>
public sealed class HubRun : IDisposable
{
    public static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "hub", "Fixtures", "dossier.json");

    public readonly string dataDir;
    public SceneRun run;
    private readonly bool ownsDir;

    public HubRun(string? dataDir = null, string scene = MembersScene.Name, Action<GameEngine>? before = null)
    {
        ownsDir = dataDir is null;
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "vantor-hub-" + Guid.NewGuid().ToString("N"));
        run = Open(scene, before);
    }

    private SceneRun Open(string scene, Action<GameEngine>? before) =>
        new(new SceneRunOptions { Scene = scene, DataDir = dataDir, Song = "Sablet", Difficulty = "easy", MaxSeconds = 3000 }, e =>
        {
            GameScenes.Register(e);
            e.Resources.Register(ArchiveCatalogue.ResourcePath, ArchiveCatalogue.FromFile(Fixture)!);
            before?.Invoke(e);
        });

    public GameEngine Engine => run.Engine;
    public PlayerPrefs Prefs => run.Prefs;

    /// <summary>Closes this run, keeping its store, and opens the hub again on it (a restart).</summary>
    public void Restart(string scene = MembersScene.Name)
    {
        run.Prefs.Save();
        run.Dispose();
        run = Open(scene, null);
    }

    public HubRun Play(string script)
    {
        run.Run(script);
        return this;
    }

    /// <summary>One stage played to its end and its results revealed, then the hub again.</summary>
    /// <param name="autoPlaySeconds">Seconds the hit points play by themselves before the stage is ended.</param>
    public void FinishStage(Func<ScoreKeeper, Random>? draws = null, double autoPlaySeconds = 0)
    {
        run.Run("0.05 scene self_build_song_scene\n0.3 dump loaded");
        if (draws is not null) Engine.FindObjectOfType<ScoreKeeper>()!.Random = draws(Engine.FindObjectOfType<ScoreKeeper>()!);
        if (autoPlaySeconds > 0)
        {
            foreach (var point in Engine.FindObjectsOfType<HitPoint>()) point.IsAutoPlay = true;
            run.Run($"{autoPlaySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} dump played");
        }
        run.Run("""
            0.2 press tab
            0.25 tap backspace
            0.3 release tab
            6.0 scene MembersScene
            6.3 dump hub
            """);
        Assert.Equal(MembersScene.Name, Engine.SceneManager.activeSceneName);
    }

    /// <summary>Stages until at least <paramref name="files"/> archive files are open.</summary>
    public int StagesUntil(int files)
    {
        var stages = 0;
        while (RewardTrack.UnlockedFiles(Engine) < files)
        {
            FinishStage();
            stages++;
        }
        return stages;
    }

    public UiTree Tree() => run.Tree();

    /// <summary>
    /// The script line that presses the group card holding <paramref name="file"/> on an empty spot near its lower
    /// left corner (its centre holds a file once it is open). The archive page must be on show.
    /// </summary>
    public string OpenGroupOf(int file, double at)
    {
        var data = ArchiveCatalogue.Of(Engine);
        var card = Tree().FindControl(data.GroupTitle(data.FileGroup[file]))!.Rect;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return $"{at.ToString(c)} click {(card.x + 14).ToString("0", c)} {(card.yMax - 14).ToString("0", c)}";
    }

    public UiElement Element(string pathEnd) => Tree().Elements.Single(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    public T Find<T>() where T : class => Engine.FindObjectOfType<T>()!;

    /// <summary>Clicks the centre of an element found by the end of its path (controls with no label of their own).</summary>
    public void Click(string pathEnd, double at = 0.1)
    {
        var r = Element(pathEnd).Rect;
        run.Run($"{at.ToString(System.Globalization.CultureInfo.InvariantCulture)} click {r.x + r.width / 2:0} {r.y + r.height / 2:0}\n{at + 0.3:0.0#} dump after");
    }

    public void Dispose()
    {
        run.Dispose();
        if (!ownsDir) return;
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }
}

/// <summary>Draws chosen files: the given count of draws, each taking the given file while it is locked.</summary>
public sealed class ChosenDraws(PlayerPrefs prefs, params int[] files) : Random
{
    private int next;

    public override int Next(int minValue, int maxValue) => minValue == 2 ? Math.Clamp(files.Length, 2, 3) : base.Next(minValue, maxValue);

    public override int Next(int maxValue)
    {
        var want = files[Math.Min(next++, files.Length - 1)];
        // The stage draws an index into the files still locked, in file order.
        var locked = Enumerable.Range(0, 25).Where(f => prefs.GetString(PlayerStore.FileLockKey(f)) == "1").ToList();
        var i = locked.IndexOf(want);
        return i < 0 ? 0 : i;
    }
}
