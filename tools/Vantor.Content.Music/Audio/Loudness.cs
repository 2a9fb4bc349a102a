namespace Vantor.Content.Music.Audio;

/// <summary>
/// One level for every music clip: the hub, a stage, its preview and the results all play at the same volume
/// setting, so moving between screens never jumps. The ceiling leaves the mixer room for hit sounds on top.
/// </summary>
public static class Loudness
{
    /// <summary>Integrated loudness of every music clip and voice (BS.1770, gated), in LUFS.</summary>
    public const double Music = -16.0;

    /// <summary>Highest peak of a decoded clip, between samples included, in dBFS.</summary>
    public const double CeilingDb = -2.0;

    /// <summary>Decoders differ by a few hundredths of a dB at the peaks: the check keeps this much under the ceiling.</summary>
    public const double DecoderMargin = 0.1;

    /// <summary>How far a decoded clip may read from <see cref="Music"/> before it is mastered again.</summary>
    public const double Tolerance = 0.2;

    /// <summary>
    /// Masters, encodes and decodes a clip until the decoded file (what the game plays) measures `targetLufs` and
    /// keeps its peaks, between samples too, under the ceiling: the encoder's ringing can add a dB or so over the
    /// limiter's ceiling, so the limiter is lowered by what the decode shows. `master` gets a loudness and a
    /// ceiling and returns the clip; `encode` writes it to `path`.
    /// </summary>
    public static Stereo Ship(Func<double, double, Stereo> master, Action<Stereo> encode, string path, double targetLufs, bool loops, out string level)
    {
        double target = targetLufs, ceiling = CeilingDb, limit = CeilingDb - DecoderMargin;
        for (int attempt = 0; ; attempt++)
        {
            var clip = master(target, ceiling);
            encode(clip);
            var decoded = Encoder.Decode(path);
            double lufs = Dsp.Lufs(decoded), peak = Dsp.TruePeakDb(decoded, wrap: loops);
            level = $"{lufs:0.0} LUFS, true peak {peak:0.0} dBFS (limiter at {ceiling:0.0})";
            if (peak <= limit && Math.Abs(lufs - targetLufs) <= Tolerance) return clip;
            if (attempt == 5) throw new InvalidOperationException($"{path}: decoded at {level}, wanted {targetLufs:0.0} LUFS under {limit:0.0} dBFS");
            if (peak > limit) ceiling -= peak - limit + 0.1;
            target += targetLufs - lufs;
        }
    }
}
