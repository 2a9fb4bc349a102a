using Vantor.Engine.Core;
using Vantor.Game.Core;
using Vantor.Rules.Charts;

namespace Vantor.Game.Guided;

/// <summary>
/// The cooking stage ("cook_scene"): the fixed cooking chart, played from the start with control at once; its
/// script on "cook_stage" shows its own two dialogs. The song runs to its results; the pause panel leaves for the song selection.
/// </summary>
public sealed class CookStage : GuidedStage
{
    public const string Scene = "cook_scene", Chart = "MyChartwright/cook/cook", Song = "cook", Track = "cook_stage";
    /// <summary>Its own lines: the opening at step 2, the head chef's warning at step 3.</summary>
    public const string Dialog = "cook_dialog_1", BossDialog = "cook_dialog_2";
    /// <summary>
    /// The cooking song is no song of the selection: its results keep no records and draw no files, which would
    /// otherwise land on whichever song was chosen last.
    /// </summary>
    public const string NoRecordsReason = "cook";

    public override string ChartPath => Chart;
    public override string SongId => Song;
    public override string StageTrack => Track;
    public override string SceneName => Scene;
    protected override bool PausesVideo => false;

    protected override void Awake()
    {
        base.Awake();
        Settings.Choose(noRecords: NoRecordsReason);
    }

    /// <summary>Keeps the cooking stage's results out of the records until the game moves on past them.</summary>
    public static void ForgetReasonAfterResults(GameEngine engine)
    {
        var settings = RunSettings.Of(engine);
        engine.SceneManager.sceneLoaded += name =>
        {
            if (name is not (Scene or "EndScene") && settings.NoRecordsReason == NoRecordsReason) settings.Choose(noRecords: "");
        };
    }

    protected override void Start()
    {
        var pro = Settings.IsProMode;
        TopBottomTouchButtonGroup?.SetActive(pro);
        LeftRightTouchButtonGroup?.SetActive(!pro);
        EnablePlayerControl = true;
        if (Character is { } c) c.enabled = true;
    }

    /// <summary>Called by the timeline for each event of "cook_stage".</summary>
    public void ChangeCookStage(ChartEvent e)
    {
        switch (e.GetIntValue())
        {
            case 2: ShowDialog(Dialog, noise: false); break;
            case 3: ShowDialog(BossDialog, noise: false); break;
        }
    }

    protected override void OnStageEvent(ChartEvent e) => ChangeCookStage(e);

    public override void Retreat(string retreatToScene)
    {
        Time.timeScale = 1;
        SceneManager.LoadScene(StartRoutes.SongSelection);
        RestoreMenuMusic();
    }
}
