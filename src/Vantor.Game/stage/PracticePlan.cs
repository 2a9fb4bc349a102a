using System.Globalization;
using Vantor.Engine.Core;
using Vantor.Game.Core;
using Vantor.Rules.Charts;

namespace Vantor.Game.Stage;

/// <summary>
/// What the song selection asked a practice run to play: from which bar, up to which bar in a loop (0 plays on to
/// the end), at which music rate. Kept per running game until it leaves the stage and its results.
/// </summary>
public sealed class PracticePlan
{
    public const string Reason = "practice";
    public const float MinRate = 0.5f, MaxRate = 1f, RateStep = 0.05f;

    public bool Active { get; private set; }
    public string Song { get; private set; } = "";
    public string Difficulty { get; private set; } = "";
    /// <summary>First bar played (1-based), and the last bar of the loop (0: no loop, play on to the end).</summary>
    public int FromBar { get; private set; } = 1;
    public int ToBar { get; private set; }
    public float Rate { get; private set; } = 1f;

    public bool Loops => ToBar > 0;

    private bool installed;

    public static PracticePlan Of(GameEngine engine)
    {
        var plan = engine.Service<PracticePlan>();
        if (!plan.installed)
        {
            plan.installed = true;
            engine.SceneManager.sceneLoaded += name => plan.OnSceneLoaded(engine, name);
        }
        return plan;
    }

    /// <summary>The rate as the selection steps it: 0.5 to 1 in twentieths.</summary>
    public static float Snap(float rate) => Math.Clamp(MathF.Round(rate / RateStep) * RateStep, MinRate, MaxRate);

    /// <summary>Readies a practice of the song and difficulty the selection has chosen; the next stage plays it.</summary>
    public void Begin(GameEngine engine, int fromBar, int toBar, float musicRate)
    {
        var s = RunSettings.Of(engine);
        Song = s.NowSongName;
        Difficulty = s.NowSongDifficulty;
        FromBar = Math.Max(1, fromBar);
        ToBar = toBar <= 0 ? 0 : Math.Max(FromBar, toBar);
        Rate = Snap(float.IsFinite(musicRate) ? musicRate : 1f);
        Active = true;
        s.Choose(noRecords: Reason);
    }

    public void End(GameEngine engine)
    {
        Active = false;
        var s = RunSettings.Of(engine);
        if (s.NoRecordsReason == Reason) s.Choose(noRecords: "");
    }

    /// <summary>A short description for the stage and the log: "0.75× · BARS 17–24 LOOP".</summary>
    public string RateText => Rate.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    public string Describe()
    {
        return Loops ? $"{RateText} · bars {FromBar}–{ToBar} loop" : $"{RateText} · from bar {FromBar}";
    }

    private void OnSceneLoaded(GameEngine engine, string name)
    {
        if (!Active) return;
        var s = RunSettings.Of(engine);
        if (name == StageLaunch.StageScene && s.NowSongName == Song && s.NowSongDifficulty == Difficulty)
        {
            s.Choose(noRecords: Reason);
            new GameObject(engine, "practice").AddComponent<StagePractice>();
            return;
        }
        // The results of the practice still say so; anything else ends it.
        if (name != StartRoutes.Results) End(engine);
    }
}
