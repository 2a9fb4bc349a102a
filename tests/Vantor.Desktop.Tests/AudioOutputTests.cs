/*
 * Checks DesktopAudio's conversion of float samples to 16-bit PCM and its output latency estimate
 * against worked values.
 */
using Vantor.Desktop.Host;

namespace Vantor.Desktop.Tests;

public class AudioOutputTests
{
    [Fact]
    public void Samples_become_little_endian_16_bit_and_clip_at_full_scale()
    {
        var bytes = new byte[10];
        DesktopAudio.ToPcm16([0f, 1f, -1f, 2f, 0.5f], bytes);
        var values = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(bytes, i * 2)).ToArray();
        // The scale is 32767, so 0.5 gives 16383.5, rounded up to 16384, and 2 is clipped to
        // 32767.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 16384 }, values);
    }
}

public class AudioLatencyTests
{
    [Fact]
    public void Latency_is_what_the_device_holds_plus_its_own_buffering_or_else_the_queue_less_half_a_buffer()
    {
        Assert.Equal(0.035, DesktopAudio.Latency((0.012, 0.023), 3), 6);
        // 640 samples, about 14.5 ms.
        Assert.Equal((3 * 256 - 128) / 44100.0, DesktopAudio.Latency(null, 3), 6);
        Assert.Equal(0, DesktopAudio.Latency(null, 0));
    }
}
