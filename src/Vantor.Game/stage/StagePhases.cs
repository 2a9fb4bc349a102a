using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.Rigs;
using Vantor.Engine.StateMachines;
using Vantor.Engine.Timeline;
using Vantor.Game.Core;
using Vantor.Rules.Charts;

namespace Vantor.Game.Stage;

/// <summary>
/// Consumes the chart's "Stage" track: event 1 wakes the boss when the music reaches it (<c>DelayTime</c>
/// after the timeline); event 99 stops the stage, lets the character run out and ends it 2 × <c>DelayTime</c>
/// later, when the music has played 2 s past the event.
/// </summary>
public sealed class StagePhases : GameBehaviour, IStagePhases
{
    public const int WakeUpEvent = 1, EndEvent = 99;
    public static readonly Vector3 CharacterGround = new(-6.5f, -0.8f, 0);

    public string StageEvent { get; set; } = "";
    public GameObject? Boss;
    public GameObject? GameManager;
    public GameObject? NormalBackground;
    public GameObject? PlayerObject;
    /// <summary>The scene's timeline player; when not set, the one playing in the scene.</summary>
    public ChartPlayer? ChartPlayer;

    /// <summary>Set once event 99 has been taken: the stage is running out.</summary>
    public bool IsEnding { get; private set; }

    protected override void Start()
    {
        ChartPlayer ??= StageTimeline.Find(engine);
        if (ChartPlayer == null)
        {
            Log.Warn("stage phases: no timeline player in the scene");
            return;
        }
        ChartPlayer.RegisterForEvents(StageEvent, ChangeStage);
    }

    protected override void OnDestroy()
    {
        if (ChartPlayer != null) ChartPlayer.UnregisterForEvents(StageEvent, ChangeStage);
    }

    public void ChangeStage(ChartEvent e)
    {
        switch (e.GetIntValue())
        {
            case WakeUpEvent:
                Invoke(nameof(WakeUp), Settings.DelayTime);
                break;
            case EndEvent:
                StopStage();
                Invoke(nameof(End), 2 * Settings.DelayTime);
                break;
        }
    }

    private void StopStage()
    {
        IsEnding = true;
        if (PlayerObject != null)
        {
            if (PlayerObject.GetComponent<IStageCharacter>() is Behaviour character) character.enabled = false;
            var box = PlayerObject.GetComponent<BoxCollider2D>();
            if (box != null) box.enabled = false;
            PlayerObject.transform.position = CharacterGround;
            var rig = PlayerObject.GetComponentInChildren<SkeletonAnimation>();
            if (rig != null && rig.valid)
            {
                rig.AnimationState.SetAnimation(0, "run_2", true);
                rig.AnimationState.AddAnimation(0, "idle", true, 0);
            }
        }
        var animator = NormalBackground != null ? NormalBackground.GetComponent<Animator>() : null;
        if (animator != null)
        {
            animator.enabled = true;
            animator.Play("background_slow_down_at_end");
        }
    }

    public void WakeUp()
    {
        if (Boss == null) return;
        Boss.SetActive(true);
        var animator = Boss.GetComponent<Animator>();
        if (animator != null) animator.enabled = true;
        global::Vantor.Game.Stage.Boss.SetFsmState(Boss.GetComponentInChildren<StateMachine>(true), global::Vantor.Game.Stage.Boss.FsmIdle);
    }

    /// <summary>Longest wait for the song to play out at the end; a song running on far past its chart ends as it is.</summary>
    public const float SongTailWait = 5f;

    public void End()
    {
        var keeper = GameManager != null ? GameManager.GetComponent<ScoreKeeper>() : null;
        // The song's last bars are heard before the results: an end due a little before the song's own waits for it.
        if (keeper?.BackgroundMusic is { isPlaying: true, loop: false, clip: { } clip } music)
        {
            var left = (clip.length - music.time) / Math.Max(0.01f, music.tempo);
            if (left > 0.02f && left <= SongTailWait)
            {
                Invoke(nameof(End), left);
                return;
            }
        }
        keeper?.ToEndScene();
    }
}

/// <summary>Finds the scene's running timeline player for components that register with it.</summary>
public static class StageTimeline
{
    public static ChartPlayer? Find(GameEngine engine)
    {
        foreach (var p in engine.FindObjectsOfType<ChartPlayer>())
            if (p.isActiveAndEnabled && p.chart != null) return p;
        return null;
    }
}
