/*
 * Benchmarks the audio engine through three headless hosts that Setup builds once and Cleanup
 * disposes. StageFrame advances a whole engine by one frame, while Render and RenderStretched only
 * pull the mixer of a host with a device attached. Playback is not reset between invocations: each
 * continues where the last one stopped, which is why the long sources loop.
 */
using BenchmarkDotNet.Attributes;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Timeline;
using Vantor.Rules.Charts;

namespace Vantor.Bench;

/// <summary>
/// The sound side of a stage: a frame with the song, the delayed music, hit sounds and a dense chart
/// timeline (its allocation per frame is the engine's steady-state budget), and a device pull of the mixer.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    /// <summary>
    /// Thirty seconds for each channel; the stereo arrays hold twice as many values.
    /// </summary>
    private const int SongSamples = 44100 * 30;
    private HeadlessHost host = null!;
    private AudioSource hit = null!;
    private AudioClip hitClip = null!;
    /// <summary>
    /// Counts up over the whole run, warm-up included, so its value is a running total and not the
    /// events of one frame.
    /// </summary>
    private int delivered;
    private HeadlessHost deviceHost = null!;
    private HeadlessHost stretchHost = null!;
    /// <summary>
    /// Room for 1024 interleaved stereo frames. Both pull benchmarks write into it, and neither
    /// relies on what it held before.
    /// </summary>
    private readonly float[] buffer = new float[1024 * 2];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(60, rethrow: false);
        var e = host.Engine;
        var song = new AudioClip("Song", new float[SongSamples * 2], 2, 44100);
        e.Resources.Register("Audio/Song", song);
        var chart = new ChartResource("Song");
        var ball = chart.GetOrAddTrack("SongBall");
        var bar = chart.GetOrAddTrack("SongBar");
        // A dense chart: a note every sixteenth at 180 bpm, a hold every two bars.
        for (var s = 0; s < SongSamples; s += 3675) ball.AddEvent(ChartEvent.WithInt(s, s, s % 5));
        // A beat at 180 bpm is 44100 * 60 / 180 = 14700 samples, so a sixteenth is 3675 and two
        // bars of four beats are 117600. Thirty seconds hold 360 notes and 12 holds, each one
        // second long.
        for (var s = 0; s < SongSamples; s += 117600) bar.AddEvent(ChartEvent.WithInt(s, s + 44100, 1));

        var template = GameObject.CreateTemplate(e, "chart_player");
        template.AddComponent<AudioSource>();
        template.AddComponent<ChartPlayer>();
        var player = e.Instantiate(template).GetComponent<ChartPlayer>()!;
        player.LoadChart(chart);
        player.LoadSong(0, 0);
        // The number of measured frames is not known beforehand; without the loop, later ones
        // would run after the song had ended.
        player.audioSource.loop = true;
        player.RegisterForEvents("SongBall", _ => delivered++);
        player.RegisterForEvents("SongBar", _ => delivered++);

        var music = new GameObject(e, "music").AddComponent<AudioSource>();
        music.clip = song;
        music.loop = true;
        hit = new GameObject(e, "hit").AddComponent<AudioSource>();
        // A tenth of a second at half the song's rate. Started anew on each 60 Hz frame, about six
        // of these overlap at any time.
        hitClip = new AudioClip("hit", new float[2205], 1, 22050);

        player.audioSource.Play();
        music.PlayDelayed(2f);
        // Ten seconds of frames at 60 a second pass the music's two-second delay, so both long
        // sources are already playing when measuring starts.
        host.Step(600);

        deviceHost = new HeadlessHost(60, rethrow: false);
        deviceHost.Engine.Audio.AttachDevice(0.05);
        for (var i = 0; i < 16; i++)
        {
            var s = new GameObject(deviceHost.Engine, "s" + i).AddComponent<AudioSource>();
            // Even sources share the stereo song at 44100 Hz; each odd one has its own mono clip
            // at 48000 Hz, so two rates and two channel layouts are mixed in one pull.
            s.clip = i % 2 == 0 ? song : new AudioClip("odd", new float[48000 * 10], 1, 48000);
            s.loop = true;
            s.volume = 0.1f;
            s.Play();
        }
        // A first pull outside the measurement, so one-time work is not counted.
        deviceHost.Engine.Audio.Render(buffer);

        // A practice run: the song slowed with its pitch kept.
        stretchHost = new HeadlessHost(60, rethrow: false);
        stretchHost.Engine.Audio.AttachDevice(0.05);
        var tone = new float[SongSamples * 2];
        // The two amplitudes add up to 0.5 at most, which stays within full scale.
        for (var i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(i * 0.031f) + 0.2f * MathF.Sin(i * 0.0077f);
        var slowed = new GameObject(stretchHost.Engine, "slowed").AddComponent<AudioSource>();
        slowed.clip = new AudioClip("tone", tone, 2, 44100);
        slowed.loop = true;
        // At equal sample rates, a pull of 1024 output frames moves through 1024 * 0.75 = 768
        // frames of the song.
        slowed.tempo = 0.75f;
        slowed.Play();
        stretchHost.Engine.Audio.Render(buffer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        deviceHost.Dispose();
        stretchHost.Dispose();
    }

    [Benchmark(Description = "headless frame: song, delayed music, hit sound, dense chart timeline")]
    public int StageFrame()
    {
        // A new hit sound each frame keeps the overlapping sounds at a steady number from one
        // invocation to the next.
        hit.PlayOneShot(hitClip);
        host.Step();
        return delivered;
    }

    [Benchmark(Description = "device pull: 1024 frames of 16 sources (half resampled)")]
    public float Render()
    {
        deviceHost.Engine.Audio.Render(buffer);
        return buffer[0];
    }

    [Benchmark(Description = "device pull: 1024 frames of one song at 0.75x, pitch kept")]
    public float RenderStretched()
    {
        stretchHost.Engine.Audio.Render(buffer);
        return buffer[0];
    }
}
