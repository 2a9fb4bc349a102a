using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Inputs;

namespace Vantor.Engine.Tests.Audio;

public class PressSoundsTests
{
    // A press between frames is heard one stated output latency after it, not from the write head (which the device's
    // pulls move in steps); only where the head has passed that sample does it start there.
    [Theory]
    [InlineData(0.003, 0)]
    [InlineData(0.010, 0)]
    [InlineData(0.003, 256)]
    public void APressFromTheInputThreadIsHeardOneOutputLatencyAfterIt(double afterFrame, int pulledAhead)
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        audio.AttachDevice(0.03);
        host.Step();
        audio.Render(new float[2 * 256]);
        audio.ReportLatency(0.03, System.Diagnostics.Stopwatch.GetTimestamp());
        host.Step();
        audio.Render(new float[2 * pulledAhead]);
        var click = new float[400];
        click[1] = 0.9f;
        var clip = new AudioClip("click", click, 1, 44100);
        var now = host.Engine.Time.unscaledTimeAsDouble + afterFrame;
        audio.presses.Publish(0, new PressSounds.Lane([KeyCode.H], [new PressSounds.Target(now - 0.1, now + 0.1, clip, 1f, false)]));

        var heardAtPress = audio.FrameHeardAt(now);
        var written = audio.dspFrames;
        var started = false;
        var thread = new Thread(() => started = audio.presses.Press(KeyCode.H, now));
        thread.Start();
        thread.Join();
        var output = new float[2 * 44100];
        audio.Render(output);

        Assert.True(started);
        var first = Array.FindIndex(output, v => v != 0f) / 2 - AudioSystem.MasterDelayFrames - 1;
        Assert.Equal(Math.Max(0, heardAtPress + (long)Math.Round(audio.outputLatency * AudioSystem.OutputFrequency) - written), first);
        // A key of no lane, or a second press on the same window, starts nothing.
        Assert.False(audio.presses.Press(KeyCode.J, now));
        Assert.False(audio.presses.Press(KeyCode.H, now + 0.01));
    }
}
