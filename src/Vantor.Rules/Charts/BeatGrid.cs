
namespace Vantor.Rules.Charts;

/// <summary>The song's beat grid from its tempo map: the recorder's editor snaps moved notes to it.</summary>
public static class BeatGrid
{
    /// <summary>The tempo section that holds <paramref name="sample"/> (the first one before the map starts).</summary>
    public static TempoSection SectionAt(IReadOnlyList<TempoSection> tempos, int sample)
    {
        var t = tempos[0];
        foreach (var s in tempos)
            if (s.startSample <= sample) t = s;
        return t;
    }

    /// <summary>Samples in <paramref name="beats"/> beats at <paramref name="sample"/>.</summary>
    public static double Samples(IReadOnlyList<TempoSection> tempos, int frequency, int sample, double beats) =>
        SectionAt(tempos, sample).SamplesPerBeat(frequency) * beats;

    /// <summary>
    /// The grid point of <paramref name="beats"/>-beat steps nearest to <paramref name="sample"/>, counted from the
    /// start of its tempo section; halves round away from zero. Without a tempo map the sample stays.
    /// </summary>
    public static int Snap(IReadOnlyList<TempoSection> tempos, int frequency, int sample, double beats)
    {
        if (tempos.Count == 0 || beats <= 0) return sample;
        var t = SectionAt(tempos, sample);
        var step = t.SamplesPerBeat(frequency) * beats;
        var k = Math.Round((sample - (double)t.startSample) / step, MidpointRounding.AwayFromZero);
        return Clamp(t.startSample + Math.Round(k * step, MidpointRounding.AwayFromZero));
    }

    /// <summary>The grid point <paramref name="steps"/> steps of <paramref name="beats"/> beats from the point nearest <paramref name="sample"/>.</summary>
    public static int Step(IReadOnlyList<TempoSection> tempos, int frequency, int sample, double beats, int steps)
    {
        if (tempos.Count == 0 || beats <= 0) return sample;
        var from = Snap(tempos, frequency, sample, beats);
        var step = Samples(tempos, frequency, from, beats);
        return Snap(tempos, frequency, Clamp(from + steps * step), beats);
    }

    private static int Clamp(double v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
