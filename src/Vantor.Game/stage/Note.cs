using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Game.Core;
using Vantor.Rules.Charts;

namespace Vantor.Game.Stage;

/// <summary>
/// A note, obstacle or hold note travelling left towards its hit point. It is due there
/// <c>DelayTime</c> seconds after it starts; judgement compares against that time, not its position.
/// A note of the chart is placed every frame from the song's time (due time less the song's time, times
/// speed) rather than by adding up frame times, so neither a long frame nor a pause parts it from the music,
/// and its due time on the game clock is kept in step with the song.
/// </summary>
public sealed class Note : GameBehaviour
{
    public float ArriveTime;
    public float LeaveTime;
    /// <summary>Seconds a hold note lasts (0 for other notes).</summary>
    public float LeaveTimeOffset;
    /// <summary>Preview and calibration copies: their own speed factor, and they remove themselves.</summary>
    public bool IsInSettingMode;
    public float BallSpeedRate = 1f;
    public bool AlreadyBeJudge;
    /// <summary>A caught hold being held: it stands still while its tail runs in.</summary>
    public bool AlreadyGettingHold;
    /// <summary>The chart event that made a tap note, double-note half or obstacle.</summary>
    public ChartEvent? RelatedEvent;
    public bool ShouldHaveSign;
    public GameObject[] SignObject = Array.Empty<GameObject>();
    public GameObject? NowSignObject;

    /// <summary>Set by the note spawner: the game-clock time the music reaches the note's event.</summary>
    private bool dueSet;

    internal void SetDue(float due)
    {
        ArriveTime = due;
        dueSet = true;
    }

    private NoteSpawner? song;
    private double songDue;
    private float hitX;
    private double lastSongTime;

    /// <summary>Places the note from now on by the song's time: at the hit point (x <paramref name="pointX"/>) when the song reaches <paramref name="due"/>.</summary>
    internal void FollowSong(NoteSpawner generator, double due, float pointX)
    {
        song = generator;
        songDue = due;
        hitX = pointX;
        lastSongTime = generator.SongTime;
    }

    /// <summary>The note is due <paramref name="seconds"/> later (the chart editor moved its event).</summary>
    internal void ShiftDue(float seconds)
    {
        songDue += seconds;
        ArriveTime += seconds;
        LeaveTime += seconds;
    }

    /// <summary>The instant of the chart timeline the note is due at, for a note that follows the song.</summary>
    internal double? DueInstant => song != null ? songDue : null;

    /// <summary>Seconds of the song until the note is due (negative once past).</summary>
    public double SongSecondsToDue => song != null ? songDue - song.SongTime : ArriveTime - Time.time;

    protected override void Start()
    {
        var s = Settings;
        // Due DelayTime after it was made; the spawner gives the exact time of the event it came from.
        if (!dueSet) ArriveTime = Time.time + s.DelayTime;
        LeaveTime = ArriveTime + LeaveTimeOffset;
        var source = GetComponentInChildren<AudioSource>(true);
        Vantor.Game.Core.SoundLevels.Effect(engine, source);
        if (IsInSettingMode) Destroy(gameObject, s.DelayTime + 0.8f);
        if (ShouldHaveSign && Profile.Settings.LockEnemy)
        {
            foreach (var sign in SignObject)
                if (sign != null) sign.SetActive(false);
            var i = s.SignObjectType;
            if (i >= 0 && i < SignObject.Length && SignObject[i] != null)
            {
                NowSignObject = SignObject[i];
                NowSignObject.SetActive(true);
            }
        }
    }

    // The due time follows the song before the physics steps too, so the hit points judge against this frame's song time.
    protected override void FixedUpdate()
    {
        if (song == null || AlreadyBeJudge) return;
        ArriveTime = Time.time + (float)(songDue - song.SongTime);
        LeaveTime = ArriveTime + LeaveTimeOffset;
    }

    protected override void Update()
    {
        if (song != null)
        {
            Place();
            return;
        }
        var s = Settings;
        if (s.IsInEditMode) return;
        float speed;
        if (IsInSettingMode) speed = s.BallSpeed * BallSpeedRate;
        else if (CompareTag("SkillBall") || CompareTag("Obstacle")) speed = s.BallSpeed;
        else if (AlreadyGettingHold) return;
        else speed = s.HoldSpeed;
        transform.Translate(-speed * Time.deltaTime, 0);
    }

    private void Place()
    {
        var s = Settings;
        var now = song!.SongTime;
        var moved = now - lastSongTime;
        lastSongTime = now;
        if (s.IsInEditMode) return;
        var tap = CompareTag("SkillBall") || CompareTag("Obstacle");
        if (!tap && AlreadyGettingHold) return;
        var speed = tap ? s.BallSpeed : s.HoldSpeed;
        if (!tap && AlreadyBeJudge)
        {
            // A caught hold stood still while it was held; let go, it moves on from where it stands.
            transform.Translate((float)(-speed * moved), 0);
            return;
        }
        var ahead = songDue - now;
        var t = transform;
        var x = hitX + (float)(ahead * speed);
        // Notes stand at the scene's root: their local position is their place, and reading it costs no matrix.
        if (t.parent == null)
        {
            var p = t.localPosition;
            if (p.X != x) t.localPosition = new System.Numerics.Vector3(x, p.Y, p.Z);
        }
        else
        {
            var p = t.position;
            t.position = new System.Numerics.Vector3(x, p.Y, p.Z);
        }
        if (AlreadyBeJudge) return;
        ArriveTime = Time.time + (float)ahead;
        LeaveTime = ArriveTime + LeaveTimeOffset;
    }
}
