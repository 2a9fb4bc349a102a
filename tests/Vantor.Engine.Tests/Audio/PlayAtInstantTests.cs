using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;

namespace Vantor.Engine.Tests.Audio;

public class PlayAtInstantTests
{
    [Theory]
    // seconds from this frame's start to the press: a press just made is in the past; a known one ahead
    [InlineData(-0.010, false)]
    [InlineData(-0.200, false)]
    [InlineData(0.150, true)]
    [InlineData(0.500, true)]
    public void AHitIsHeardAtItsInstantWhenThatIsAheadElseAtTheWriteHead(double fromNow, bool exact)
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        audio.AttachDevice(0.05);
        var buffer = new float[2 * 735];
        host.Step();
        audio.Render(buffer);
        audio.Render(buffer);
        var click = new float[400];
        click[1] = 0.9f;
        var s = new GameObject(host.Engine, "hit").AddComponent<AudioSource>();
        s.clip = new AudioClip("click", click, 1, 44100);

        var written = audio.dspFrames;
        var heardNow = written - (long)Math.Round(audio.outputLatency * AudioSystem.OutputFrequency);
        s.PlayAtInstant(host.Engine.Time.unscaledTimeAsDouble + fromNow);
        var output = new float[2 * 44100];
        audio.Render(output);
        // The click's loud sample leaves the master stage one look-ahead after it was mixed.
        var first = Array.FindIndex(output, v => v != 0f) / 2 - AudioSystem.MasterDelayFrames - 1;
        var expected = exact ? heardNow + (long)Math.Round(fromNow * AudioSystem.OutputFrequency) - written : 0;
        Assert.Equal(expected, first);
    }
}
