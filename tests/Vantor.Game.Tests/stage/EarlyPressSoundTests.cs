using Vantor.Engine.Audio;
using Vantor.Engine.Inputs;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Stage;

/// <summary>
/// A hit sound started by the thread that hears presses as they come (a stand-in thread here), before the frame that
/// reads the press: heard from the press's own sample, never twice, and never for a press the frame does not sound.
/// </summary>
public class EarlyPressSoundTests
{
    private const int Rate = AudioSystem.OutputFrequency;

    private static AudioClip Click() => new("click", [0f, 0.9f, .. new float[398]], 1, Rate);

    private static AudioClip Tone() =>
        new("tone", Enumerable.Range(0, Rate / 2).Select(i => 0.5f * MathF.Sin(i * 2 * MathF.PI * 1000 / Rate)).ToArray(), 1, Rate);

    private sealed record Pressed(bool started, long mapped, long startDsp, AudioCapture capture);

    /// <summary>
    /// Steps to <paramref name="lead"/> seconds before the note is due, presses from another thread 4 ms after that
    /// frame, and lets the frame that reads the press come 20 ms after the last one.
    /// </summary>
    private static Pressed PressBetweenFrames(StageHarness h, AudioClip clip, double lead, Action<Note>? between = null)
    {
        h.Add("Ball", 0.5, 1);
        var note = h.WaitForNote();
        note.GetComponentInChildren<AudioSource>(true)!.clip = clip;
        h.StepUntil(note.ArriveTime - lead - 0.004);
        var audio = h.Engine.Audio;
        var capture = audio.StartCapture();
        h.host.Step();
        var at = h.host.Now + 0.004;
        var mapped = audio.dspFrames + (long)Math.Round(0.004 * Rate);
        var started = false;
        var thread = new Thread(() => started = audio.presses.Press(KeyNames.Parse("h"), at));
        thread.Start();
        thread.Join();
        between?.Invoke(note);
        h.host.Input.Press(at, "h").Release(at + 0.05, "h");
        h.Engine.Frame(0.02);
        h.host.StepSeconds(0.6);
        return new Pressed(started, mapped, capture.StartDsp, capture);
    }

    /// <summary>Frames (of the capture) at which a sound begins after at least 10 ms of silence.</summary>
    private static List<long> Onsets(AudioCapture capture)
    {
        var samples = capture.ToArray();
        var onsets = new List<long>();
        long lastLoud = -Rate;
        for (var i = 0; i < samples.Length / 2; i++)
        {
            if (Math.Abs(samples[2 * i]) < 1e-3f) continue;
            if (i - lastLoud > Rate / 100) onsets.Add(i);
            lastLoud = i;
        }
        return onsets;
    }

    [Fact]
    public void AHitStartedAsThePressComesIsHeardFromItsSampleOnceThoughTheFrameReadsItLater()
    {
        using var h = new StageHarness(60);
        var p = PressBetweenFrames(h, Click(), lead: 0);
        Assert.True(p.started);
        Assert.Equal(Vantor.Rules.Judging.JudgementResult.Perfect, JudgementResultOf(h));
        // The click's loud sample leaves the master stage one look-ahead after it was mixed.
        var onset = Assert.Single(Onsets(p.capture));
        Assert.Equal(p.mapped - p.startDsp + AudioSystem.MasterDelayFrames + 1, onset);
    }

    private static Vantor.Rules.Judging.JudgementResult JudgementResultOf(StageHarness h) => Assert.Single(h.judgements).result;

    [Fact]
    public void APressWithNothingInReachStartsNothing()
    {
        using var h = new StageHarness(60);
        var p = PressBetweenFrames(h, Click(), lead: 0.3);
        Assert.False(p.started);
        // The note is missed later, in silence.
        Assert.All(h.judgements, j => Assert.Equal(Vantor.Rules.Judging.JudgementResult.Miss, j.result));
        Assert.Empty(Onsets(p.capture));
    }

    [Fact]
    public void ASoundTheFramesJudgementDoesNotMakeStopsWithinTheRamp()
    {
        using var h = new StageHarness(60);
        double readAt = 0;
        // Judged in between (by the time the frame reads the press, the note is taken).
        var p = PressBetweenFrames(h, Tone(), lead: 0, note =>
        {
            note.AlreadyBeJudge = true;
            readAt = h.host.Now + 0.02;
        });
        Assert.True(p.started);
        var samples = p.capture.ToArray();
        var onset = Assert.Single(Onsets(p.capture));
        Assert.Equal(p.mapped - p.startDsp + AudioSystem.MasterDelayFrames, onset, 1f);
        var quietFrom = (long)Math.Round(readAt * Rate) - p.startDsp + AudioSystem.MasterDelayFrames + AudioPlayback_RampFrames + 2;
        for (var i = quietFrom; i < samples.Length / 2; i++) Assert.True(samples[2 * i] == 0f, $"still sounding at frame {i}");
    }

    // The mixer's fade for a stop (AudioPlayback.RampFrames).
    private const int AudioPlayback_RampFrames = 220;
}
