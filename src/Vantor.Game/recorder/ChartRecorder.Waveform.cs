using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Game.Ui;

namespace Vantor.Game.Recorder;

/// <summary>The waveform strip under the edit timeline: the music's loudness around the cursor, the cursor in the middle.</summary>
public sealed partial class ChartRecorder
{
    public const int WaveformWidth = 600, WaveformHeight = 48;
    /// <summary>Peaks per second of music; the strip shows <see cref="WaveformSeconds"/> of them.</summary>
    public const int PeaksPerSecond = 100;

    /// <summary>The loudest sample of each hundredth of a second of the song, 0 to 1; made once per chart load.</summary>
    private float[]? waveformPeaks;
    private Texture2D? waveformTexture;

    /// <summary>Peaks of <paramref name="clip"/>: the largest absolute sample over all channels in each 1/<see cref="PeaksPerSecond"/> s.</summary>
    public static float[] Peaks(AudioClip clip)
    {
        var data = clip.pcm;
        var ch = Math.Max(1, clip.channels);
        var per = Math.Max(1, clip.frequency / PeaksPerSecond);
        var n = (clip.samples + per - 1) / per;
        var peaks = new float[n];
        for (var i = 0; i < n; i++)
        {
            var from = (long)i * per * ch;
            var to = Math.Min(data.Length, from + (long)per * ch);
            var m = 0f;
            for (var k = (int)from; k < to; k++) m = Math.Max(m, Math.Abs(data[k]));
            peaks[i] = Math.Min(1f, m);
        }
        return peaks;
    }

    private void DrawWaveform()
    {
        if (WaveformUI == null || Music is not { clip: { } clip } music) return;
        waveformPeaks ??= Peaks(clip);
        waveformTexture ??= new Texture2D(WaveformWidth, WaveformHeight, "edit_waveform");
        var pixels = new Color[WaveformWidth * WaveformHeight];
        var centre = music.time * PeaksPerSecond;
        var span = WaveformSeconds * PeaksPerSecond;
        var wave = Palette.Dim(Palette.Cyan, 0.85f);
        var cursor = Palette.Magenta;
        for (var x = 0; x < WaveformWidth; x++)
        {
            var at = (int)(centre - span / 2 + x * span / WaveformWidth);
            var peak = at >= 0 && at < waveformPeaks.Length ? waveformPeaks[at] : 0;
            var half = (int)(peak * (WaveformHeight / 2 - 1));
            var isCursor = x == WaveformWidth / 2;
            for (var y = 0; y < WaveformHeight; y++)
            {
                var d = Math.Abs(y - WaveformHeight / 2);
                pixels[y * WaveformWidth + x] = isCursor ? cursor : d <= half ? wave : Color.clear;
            }
        }
        waveformTexture.SetPixels(pixels);
        waveformTexture.Apply();
        WaveformUI.texture = waveformTexture;
    }
}
