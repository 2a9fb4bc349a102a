using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.Rigs;
using Vantor.Engine.Timeline;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Game.Start;

namespace Vantor.Game.Guided;

/// <summary>
/// The tutorial ("tutorial_scene"): the fixed tutorial chart with its script on "tutorial_stage". Dialog 1
/// plays before the player has control; step 1 gives control and starts the song again, steps 2 and 3 show the
/// next lessons, step 4 ends play while the character runs on, step 5 sends the boss away, and 99 leaves for the
/// hub, recording that the player is no longer new.
/// </summary>
public sealed class start_tutorial_control : GuidedStage
{
    public const string Scene = "tutorial_scene", Chart = "MyChartwright/tutorial/tutorial", Song = "tutorial", Track = "tutorial_stage";
    public const string Dialog1 = "start_tutorial_dialog_1", Dialog2 = "start_tutorial_dialog_2", Dialog3 = "start_tutorial_dialog_3", Dialog4 = "start_tutorial_dialog_4";
    public const float Dialog1AutoPlay = 2.5f, Dialog2AutoPlay = 4.5f;
    public const string SpeedUp = "background_speed_up_at_start", SlowDown = "background_slow_down_at_end", BossRetreat = "boss_retreat";
    public static readonly Vector3 OutroPosition = new(-6.5f, -0.8f, 0);

    public GameObject? toggle_left_right_touch_button_group;
    public GameObject? boss_object;

    private bool leaving, outro;

    /// <summary>Once the outro has taken the character away, a pause and resume does not hand her back.</summary>
    protected override bool CharacterMayAct => enable_player_control && !outro;

    public override string ChartPath => Chart;
    public override string SongId => Song;
    public override string StageTrack => Track;
    public override string SceneName => Scene;

    protected override void Start() => ShowDialog(Dialog1, noise: true, Dialog1AutoPlay);

    /// <summary>The script's steps, called by the timeline for each event of "tutorial_stage".</summary>
    public void change_tutorial_stage(ChartEvent e)
    {
        switch (e.GetIntValue())
        {
            case 1 when !enable_player_control:
                GiveControl();
                break;
            case 2 when enable_player_control:
                ShowDialog(Dialog2, noise: false, Dialog2AutoPlay);
                break;
            case 3 when enable_player_control:
                ShowDialog(Dialog3, noise: true);
                break;
            case 4 when enable_player_control:
                Outro();
                break;
            case 5:
                if (Music is { } m) m.mute = true;
                var boss = boss_object != null ? boss_object.GetComponent<Boss>() : null;
                boss?.strike_boss_rig?.AnimationState.SetAnimation(0, "sidestep", true);
                if (boss_object != null && boss_object.GetComponent<Animator>() is { } bossAnimator)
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

    protected override void OnStageEvent(ChartEvent e) => change_tutorial_stage(e);

    private void GiveControl()
    {
        var pro = Settings.is_pro_mode;
        var swapped = PlayerPrefs.GetString("settings_toggle_left_right") == "true";
        top_bottom_touch_button_group?.SetActive(pro);
        left_right_touch_button_group?.SetActive(!pro && !swapped);
        toggle_left_right_touch_button_group?.SetActive(!pro && swapped);
        enable_player_control = true;
        if (Character is { } c && !has_paused) c.enabled = true;
        if (background_video != null && background_video.GetComponent<Animator>() is { } bg)
        {
            bg.enabled = true;
            bg.Play(SpeedUp);
        }
        background_music?.GetComponent<MusicController>()?.music_play_from_begin();
        if (Music is { } m) m.mute = false;
    }

    private void Outro()
    {
        outro = true;
        ShowDialog(Dialog4, noise: false);
        var character = Character;
        if (character != null) character.enabled = false;
        if (player_object_in_play_mode != null)
        {
            if (player_object_in_play_mode.GetComponent<BoxCollider2D>() is { } box) box.enabled = false;
            player_object_in_play_mode.transform.position = OutroPosition;
        }
        if (background_video != null && background_video.GetComponent<Animator>() is { } bg)
        {
            bg.enabled = true;
            bg.Play(SlowDown);
        }
        var state = character?.irsa_rig?.AnimationState;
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
        if (PlayerPrefs.GetInt(PlayerStore.IsNovice) == 1) PlayerPrefs.SetInt(PlayerStore.MenuNum, 2);
        else
        {
            PlayerPrefs.SetInt(PlayerStore.IsNovice, 1);
            PlayerPrefs.SetInt(PlayerStore.MenuNum, 0);
        }
        RestoreMenuMusic();
        Find(Vantor.Game.Settings.BackgroundMuisc.ObjectName)?.GetComponent<IMenuMusic>()?.ChooseBGM(Vantor.Game.Settings.BackgroundMuisc.MenuMusic);
    }

    public override void Retreat(string retreat_to_scene)
    {
        Time.timeScale = 1;
        Leave();
    }
}
