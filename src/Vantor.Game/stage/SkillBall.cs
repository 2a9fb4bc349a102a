using Vantor.Engine;
using Vantor.Engine.Timeline;
using Vantor.Game.Core;

namespace Vantor.Game.Stage;

/// <summary>
/// A note, obstacle or hold note travelling left towards its hit point. It is due there
/// <c>DelayTime</c> seconds after it starts; judgement compares against that time, not its position.
/// A note of the chart is placed every frame from the song's time (due time less the song's time, times
/// speed) rather than by adding up frame times, so neither a long frame nor a pause parts it from the music,
/// and its due time on the game clock is kept in step with the song.
/// </summary>
public sealed class SkillBall : GameBehaviour
{
    public float arrive_time;
    public float leave_time;
    /// <summary>Seconds a hold note lasts (0 for other notes).</summary>
    public float leave_time_offset;
    /// <summary>Preview and calibration copies: their own speed factor, and they remove themselves.</summary>
    public bool is_in_setting_mode;
    public float ball_speed_rate = 1f;
    public bool already_be_judge;
    /// <summary>A caught hold being held: it stands still while its tail runs in.</summary>
    public bool already_getting_xue_qing;
    /// <summary>The chart event that made a tap note, double-note half or obstacle.</summary>
    public ChartEvent? related_event;
    public bool should_have_sign;
    public GameObject[] sign_object = Array.Empty<GameObject>();
    public GameObject? now_sign_object;

    /// <summary>Set by the note spawner: the game-clock time the music reaches the note's event.</summary>
    private bool dueSet;

    internal void SetDue(float due)
    {
        arrive_time = due;
        dueSet = true;
    }

    private SkillGenerator? song;
    private double songDue;
    private float hitX;
    private double lastSongTime;

    /// <summary>Places the note from now on by the song's time: at the hit point (x <paramref name="pointX"/>) when the song reaches <paramref name="due"/>.</summary>
    internal void FollowSong(SkillGenerator generator, double due, float pointX)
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
        arrive_time += seconds;
        leave_time += seconds;
    }

    /// <summary>Seconds of the song until the note is due (negative once past).</summary>
    public double SongSecondsToDue => song != null ? songDue - song.SongTime : arrive_time - Time.time;

    protected override void Start()
    {
        var s = Settings;
        // Due DelayTime after it was made; the spawner gives the exact time of the event it came from.
        if (!dueSet) arrive_time = Time.time + s.DelayTime;
        leave_time = arrive_time + leave_time_offset;
        var source = GetComponentInChildren<AudioSource>(true);
        Vantor.Game.Settings.SoundLevels.Effect(engine, source);
        if (is_in_setting_mode) Destroy(gameObject, s.DelayTime + 0.8f);
        if (should_have_sign && PlayerPrefs.GetString("lock_enemy_on") == "1")
        {
            foreach (var sign in sign_object)
                if (sign != null) sign.SetActive(false);
            var i = s.sign_object_type;
            if (i >= 0 && i < sign_object.Length && sign_object[i] != null)
            {
                now_sign_object = sign_object[i];
                now_sign_object.SetActive(true);
            }
        }
    }

    // The due time follows the song before the physics steps too, so the hit points judge against this frame's song time.
    protected override void FixedUpdate()
    {
        if (song == null || already_be_judge) return;
        arrive_time = Time.time + (float)(songDue - song.SongTime);
        leave_time = arrive_time + leave_time_offset;
    }

    protected override void Update()
    {
        if (song != null)
        {
            Place();
            return;
        }
        var s = Settings;
        if (s.is_in_edit_mode) return;
        float speed;
        if (is_in_setting_mode) speed = s.BallSpeed * ball_speed_rate;
        else if (CompareTag("SkillBall") || CompareTag("Obstacle")) speed = s.BallSpeed;
        else if (already_getting_xue_qing) return;
        else speed = s.XueQingSpeed;
        transform.Translate(-speed * Time.deltaTime, 0);
    }

    private void Place()
    {
        var s = Settings;
        var now = song!.SongTime;
        var moved = now - lastSongTime;
        lastSongTime = now;
        if (s.is_in_edit_mode) return;
        var tap = CompareTag("SkillBall") || CompareTag("Obstacle");
        if (!tap && already_getting_xue_qing) return;
        var speed = tap ? s.BallSpeed : s.XueQingSpeed;
        if (!tap && already_be_judge)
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
        if (already_be_judge) return;
        arrive_time = Time.time + (float)ahead;
        leave_time = arrive_time + leave_time_offset;
    }
}
