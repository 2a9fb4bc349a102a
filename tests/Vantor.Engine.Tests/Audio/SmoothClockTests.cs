using System.Diagnostics;
using Vantor.Engine.Audio;

namespace Vantor.Engine.Tests.Audio;

/// <summary>
/// The heard clock against a simulated device: it plays in 512-frame periods (so its reported position moves
/// in 11.6 ms steps), is topped up with 441-frame buffers every 2 ms and reports what it holds; frames start
/// at a steady rate. The smooth clock must move by each frame's length, never backwards, and follow the device.
/// </summary>
public class SmoothClockTests
{
    private const int Rate = AudioSystem.OutputFrequency;

    private sealed class Device
    {
        public readonly AudioSystem audio = new();
        /// <summary>Seconds the device stood still (an underrun); its position is that far behind real time after.</summary>
        public double stalledFrom = double.MaxValue, stalledFor;

        public Device() => audio.AttachDevice(0.03);

        public long Played(double t)
        {
            var playing = t < stalledFrom ? t : Math.Max(stalledFrom, t - stalledFor);
            return (long)(playing * Rate) / 512 * 512;
        }

        public void Feed(double t)
        {
            var played = Played(t);
            while (audio.dspFrames - played < 3 * 441) audio.Advance(441);
            audio.ReportLatency((audio.dspFrames - played) / (double)Rate, Ticks(t));
        }
    }

    private static long Ticks(double t) => (long)(t * Stopwatch.Frequency);

    /// <summary>Runs <paramref name="seconds"/> at <paramref name="fps"/> and returns each frame's (real time, heard time).</summary>
    private static List<(double t, double heard)> Run(Device d, int fps, double seconds)
    {
        var frames = new List<(double, double)>();
        var nextFrame = 0.0;
        for (var ms = 0.0; ms <= seconds * 1000; ms += 0.25)
        {
            var t = ms / 1000;
            if (ms % 2 == 0) d.Feed(t);
            if (t + 1e-9 >= nextFrame)
            {
                d.audio.SampleClock(Ticks(t));
                frames.Add((t, d.audio.heardTime));
                nextFrame += 1.0 / fps;
            }
        }
        return frames;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void EachFrameMovesByItsOwnLengthAndTheClockFollowsTheDevice(int fps)
    {
        var d = new Device();
        var frames = Run(d, fps, 20);
        for (var i = 1; i < frames.Count; i++)
        {
            var step = frames[i].heard - frames[i - 1].heard;
            var length = frames[i].t - frames[i - 1].t;
            Assert.InRange(step - length, -0.001, 0.001);
        }
        // After the first second it stays within a mixing period of what is played (half a period on average).
        foreach (var (t, heard) in frames.Where(f => f.t > 1))
            Assert.InRange(heard - d.Played(t) / (double)Rate, -0.012, 0.012);
        Assert.InRange(frames[^1].heard - (frames[^1].t - 0.0058), -0.003, 0.003);
    }

    [Fact]
    public void AfterADeviceStallTheClockNeverRunsBackAndIsBackWithinASecond()
    {
        var d = new Device { stalledFrom = 5, stalledFor = 0.08 };
        var frames = Run(d, 60, 8);
        for (var i = 1; i < frames.Count; i++) Assert.True(frames[i].heard >= frames[i - 1].heard);
        foreach (var (t, heard) in frames.Where(f => f.t > 6.1))
            Assert.InRange(heard - d.Played(t) / (double)Rate, -0.012, 0.012);
    }
}
