using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.Rigs;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;

namespace Vantor.Game.Guided;

/// <summary>
/// The tutorial ("tutorial_scene"): the fixed tutorial chart with its script on "tutorial_stage". Dialog 1
/// plays before the player has control; step 1 gives control and starts the song again, steps 2 and 3 show the
/// next lessons, step 4 ends play while the character runs on, step 5 sends the boss away, and 99 leaves for the
/// hub, recording that the player is no longer new.
/// </summary>
public sealed class Tutorial : GuidedStage
{
    public const string Scene = "tutorial_scene", Chart = "MyChartwright/tutorial/tutorial", Song = "tutorial", Track = "tutorial_stage";
    public const string Dialog1 = "start_tutorial_dialog_1", Dialog2 = "start_tutorial_dialog_2", Dialog3 = "start_tutorial_dialog_3", Dialog4 = "start_tutorial_dialog_4";
    public const float Dialog1AutoPlay = 2.5f, Dialog2AutoPlay = 4.5f;
    public const string SpeedUp = "background_speed_up_at_start", SlowDown = "background_slow_down_at_end", BossRetreat = "boss_retreat";
    public static readonly Vector3 OutroPosition = new(-6.5f, -0.8f, 0);

    public GameObject? ToggleLeftRightTouchButtonGroup;
    public GameObject? BossObject;

    private bool leaving, outro;

    /// <summary>Once the outro has taken the character away, a pause and resume does not hand her back.</summary>
    protected override bool CharacterMayAct => EnablePlayerControl && !outro;

    public override string ChartPath => Chart;
    public override string SongId => Song;
    public override string StageTrack => Track;
    public override string SceneName => Scene;

    protected override void Start() => ShowDialog(Dialog1, noise: true, Dialog1AutoPlay);

    /// <summary>The script's steps, called by the timeline for each event of "tutorial_stage".</summary>
    public void ChangeTutorialStage(ChartEvent e)
    {
        switch (e.GetIntValue())
        {
            case 1 when !EnablePlayerControl:
                GiveControl();
                break;
            case 2 when EnablePlayerControl:
                ShowDialog(Dialog2, noise: false, Dialog2AutoPlay);
                break;
            case 3 when EnablePlayerControl:
                ShowDialog(Dialog3, noise: true);
                break;
            case 4 when EnablePlayerControl:
                Outro();
                break;
            case 5:
                if (Music is { } m) m.mute = true;
                var boss = BossObject != null ? BossObject.GetComponent<Boss>() : null;
                boss?.StrikeBossRig?.AnimationState.SetAnimation(0, "sidestep", true);
                if (BossObject != null && BossObject.GetComponent<Animator>() is { } bossAnimator)
                {
                    bossAnimator.enabled = true;
                    bossAnimator.Play(BossRetreat);
                }
                break;
            case 99:
                Leave();
                break;
        }
    }

    protected override void OnStageEvent(ChartEvent e) => ChangeTutorialStage(e);

    private void GiveControl()
    {
        var pro = Settings.IsProMode;
        var swapped = Profile.Keys.SwapLanes;
        TopBottomTouchButtonGroup?.SetActive(pro);
        LeftRightTouchButtonGroup?.SetActive(!pro && !swapped);
        ToggleLeftRightTouchButtonGroup?.SetActive(!pro && swapped);
        EnablePlayerControl = true;
        if (Character is { } c && !HasPaused) c.enabled = true;
        if (BackgroundVideo != null && BackgroundVideo.GetComponent<Animator>() is { } bg)
        {
            bg.enabled = true;
            bg.Play(SpeedUp);
        }
        BackgroundMusic?.GetComponent<MusicController>()?.MusicPlayFromBegin();
        if (Music is { } m) m.mute = false;
    }

    private void Outro()
    {
        outro = true;
        ShowDialog(Dialog4, noise: false);
        var character = Character;
        if (character != null) character.enabled = false;
        if (PlayerObjectInPlayMode != null)
        {
            if (PlayerObjectInPlayMode.GetComponent<BoxCollider2D>() is { } box) box.enabled = false;
            PlayerObjectInPlayMode.transform.position = OutroPosition;
        }
        if (BackgroundVideo != null && BackgroundVideo.GetComponent<Animator>() is { } bg)
        {
            bg.enabled = true;
            bg.Play(SlowDown);
        }
        var state = character?.IrsaRig?.AnimationState;
        if (state != null)
        {
            state.SetAnimation(0, "run_2", true);
            state.AddAnimation(0, "idle", true, 0);
        }
    }

    /// <summary>Step 99 and the pause panel's leave button: the hub opens, at the characters page for a first finish.</summary>
    private void Leave()
    {
        // Step 99 and the leave button in one frame store once: a second pass would read the first as a later visit.
        if (leaving) return;
        leaving = true;
        StartRoutes.OpenHub(engine);
        if (Profile.Journey.Novice) Profile.Journey.MenuNum = 2;
        else
        {
            Profile.Journey.Novice = true;
            Profile.Journey.MenuNum = 0;
        }
        RestoreMenuMusic();
        Find(Vantor.Game.Core.MenuAudio.ObjectName)?.GetComponent<IMenuMusic>()?.ChooseBGM(Vantor.Game.Core.MenuAudio.MenuMusic);
    }

    public override void Retreat(string retreatToScene)
    {
        Time.timeScale = 1;
        Leave();
    }
}
