using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Timeline;
using Vantor.Game.Core;

namespace Vantor.Game.Stage;

/// <summary>
/// Sits on the audible music source. Starts the chart timeline now and the music <c>DelayTime</c> (plus the
/// judge offset and the recorder's music delay) later, to the sample: a note spawned when the timeline
/// reaches an event arrives at its hit point just as the music reaches that event.
/// </summary>
public sealed class MusicController : GameBehaviour
{
    /// <summary>The holder of the note generator, whose timeline player is started.</summary>
    public GameObject? MusicGeneratorContol;

    protected override void Start()
    {
        // A practice run starts the song at its own bar and rate.
        if (StagePractice.Of(engine) == null) MusicPlayFromBegin();
    }

    /// <summary>Seconds between the timeline's start and the music's: <c>DelayTime</c> + judge offset + music delay.</summary>
    public static float MusicLead(RunSettings s) => s.DelayTime + s.JudgeOffset + s.MusicPlayDelayCalibration;

    public void MusicPlayFromBegin()
    {
        var generator = MusicGeneratorContol != null ? MusicGeneratorContol.GetComponent<NoteSpawner>() : null;
        var chart = generator != null ? generator.ChartPlayer : null;
        var music = GetComponent<AudioSource>();
        if (chart == null || music == null)
        {
            Log.Warn("music: no timeline player or no music source; the song does not start");
            return;
        }
        var timeline = chart.audioSource;
        // The generator hands the music its clip at its own start; whichever starts first, the music plays the song.
        if (music.clip == null) music.clip = timeline.clip;
        timeline.time = 0;
        music.time = 0;
        timeline.Play();
        music.PlayDelayed(Math.Max(0f, MusicLead(Settings)));
    }
}
