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
/// hub, recording that the player is no longer new. Step 1 waits for the opening to be said, and each lesson
/// (steps 21-29 and 31-39: line 1-9 of dialog 2 or 3) holds the song until its line has been read, so the notes
/// a line speaks of come after it in either language.
/// </summary>
public sealed class Tutorial : GuidedStage
{
    public const string Scene = "tutorial_scene", Chart = "MyChartwright/tutorial/tutorial", Song = "tutorial", Track = "tutorial_stage";
    public const string Dialog1 = "start_tutorial_dialog_1", Dialog2 = "start_tutorial_dialog_2", Dialog3 = "start_tutorial_dialog_3", Dialog4 = "start_tutorial_dialog_4";
    public const float Dialog1AutoPlay = 2.5f;
    /// <summary>The lessons' lines move on once read, so each comes before the notes it speaks of.</summary>
    public const float Dialog2AutoPlay = ReadSeconds, Dialog3AutoPlay = ReadSeconds;
    /// <summary>The opening's line that says which key the first lesson takes.</summary>
    public const int Dialog1Instruction = 4;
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

    /// <summary>Seconds a typed-out line stays on show before the notes it speaks of may come.</summary>
    public const float ReadSeconds = 1.5f;

    private readonly Dictionary<string, DialogPlayer> dialogs = new(StringComparer.Ordinal);
    // Step 1 came while the opening still talked; a lesson waits for a line (its dialog and entry).
    private bool controlWaits;
    private (DialogPlayer dialog, int entry)? lessonWaits;

    /// <summary>The song stands still (the game clock runs on, so the lines go on typing) until the player has read them.</summary>
    public bool HoldingSong => controlWaits || lessonWaits is not null;

    protected override bool SongHeld => HoldingSong;

    protected override void Start() => Show(Dialog1, noise: true, Dialog1AutoPlay);

    private void Show(string title, bool noise, float? autoPlay = null)
    {
        if (ShowDialog(title, noise, autoPlay) is { } d) dialogs[title] = d;
    }

    private bool Talking(string title) => dialogs.TryGetValue(title, out var d) && !d.IsDestroyed && !d.IsEnding;

    /// <summary>The opening has not yet said (and left on show long enough to read) which key the first lesson takes.</summary>
    private bool OpeningWaits() => Talking(Dialog1) && !dialogs[Dialog1].HasBeenRead(Dialog1Instruction, ReadSeconds);

    protected override void Update()
    {
        base.Update();
        if (controlWaits && !OpeningWaits())
        {
            controlWaits = false;
            GiveControl();
        }
        if (lessonWaits is { } wait)
        {
            var (d, entry) = wait;
            if (d.IsDestroyed || d.HasBeenRead(entry, ReadSeconds))
            {
                lessonWaits = null;
                if (!HasPaused) ResumeSong();
            }
            // Earlier lines move on once read, rather than after the whole auto-play wait.
            else if (d.ShownId < entry && d.HasBeenRead(d.ShownId, ReadSeconds)) d.ClickBottomButtonChangeDialogContent();
        }
        // A pause and resume while the song is held leaves it held.
        if (HoldingSong && !HasPaused) HoldAudio();
    }

    private void HoldAudio()
    {
        if (Music is { isPlaying: true } m) m.Pause();
        if (Timeline is { isPlaying: true } t) t.Pause();
    }

    /// <summary>A lesson's notes wait until <paramref name="entry"/> of <paramref name="title"/> has been read.</summary>
    private void WaitForLine(string title, int entry)
    {
        if (!Talking(title) || dialogs[title].HasBeenRead(entry, ReadSeconds)) return;
        lessonWaits = (dialogs[title], entry);
        HoldAudio();
    }

    /// <summary>The script's steps, called by the timeline for each event of "tutorial_stage".</summary>
    public void ChangeTutorialStage(ChartEvent e)
    {
        switch (e.GetIntValue())
        {
            // The opening still talking: the intro stands still until it has been said, then control comes.
            case 1 when !EnablePlayerControl && OpeningWaits():
                controlWaits = true;
                HoldAudio();
                break;
            case 1 when !EnablePlayerControl && !controlWaits:
                GiveControl();
                break;
            case 2 when EnablePlayerControl:
                Show(Dialog2, noise: false, Dialog2AutoPlay);
                break;
            case 3 when EnablePlayerControl:
                Show(Dialog3, noise: true, Dialog3AutoPlay);
                break;
            case >= 21 and <= 29 when EnablePlayerControl:
                WaitForLine(Dialog2, e.GetIntValue() - 20);
                break;
            case >= 31 and <= 39 when EnablePlayerControl:
                WaitForLine(Dialog3, e.GetIntValue() - 30);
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
        Show(Dialog4, noise: false);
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
