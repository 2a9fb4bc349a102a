using System.Diagnostics;
using Vantor.Rules.Charts;

namespace Vantor.Engine.Audio;

/// <summary>What a host's audio device pulls from the engine.</summary>
public interface IAudioOutput
{
    /// <summary>Mixes the next <c>buffer.Length / 2</c> frames of 44.1 kHz stereo into the buffer (overwriting it) and advances the audio clock by as many.</summary>
    void Render(Span<float> interleavedStereo);

    /// <summary>How long a rendered frame waits in the device before it is heard; sources report positions this much behind the mixer.</summary>
    void SetOutputLatency(double seconds);

    /// <summary>
    /// What the device holds at <paramref name="timestamp"/> (<see cref="Stopwatch"/> ticks): the frames mixed so
    /// far less <paramref name="latencySeconds"/> are being heard then. From the first report on, the time sources
    /// tell follows the smooth clock that these reports steer.
    /// </summary>
    void ReportLatency(double latencySeconds, long timestamp);
}
