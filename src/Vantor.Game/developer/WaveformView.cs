using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;

namespace Vantor.Game.Developer;

/// <summary>
/// Developer aid that shows the samples of its source's clip: as a row of sample sprites whose height follows each
/// sample, or as a 200 × 200 waveform texture of bucket sums drawn in blue on a raw image.
/// </summary>
public sealed class WaveformView : Behaviour
{
    public const int TextureSize = 200;
    /// <summary>
    /// Sprites one row of samples may make; a whole song has millions of samples, so the row shows samples evenly
    /// spread over the clip rather than freezing the game making one object each.
    /// </summary>
    public const int MaxSampleSprites = 2000;
    public static readonly Color WaveColour = new(0, 0, 1, 1);

    public AudioSource? AudioSource;
    public float[] AudioSampleData = Array.Empty<float>();
    public int AudioSampleCount;
    public GameObject? SampleSpriteTemplate;
    public RawImage? RawImage;
    public bool Swtiv;

    /// <summary>The sample sprites of the last row shown.</summary>
    public readonly List<GameObject> SampleSprites = new();

    private bool ReadSamples()
    {
        var clip = AudioSource != null ? AudioSource.clip : null;
        if (clip == null)
        {
            Log.Warn("waveform: the audio source has no clip");
            return false;
        }
        AudioSampleData = clip.sampleData;
        AudioSampleCount = AudioSampleData.Length;
        return true;
    }

    public void DisplayAudioData()
    {
        if (!ReadSamples() || SampleSpriteTemplate == null) return;
        foreach (var old in SampleSprites) Destroy(old);
        SampleSprites.Clear();
        var shown = Math.Min(AudioSampleCount, MaxSampleSprites);
        var stride = Math.Max(1, AudioSampleCount / Math.Max(1, shown));
        for (var i = 0; i < shown; i++)
        {
            var sample = AudioSampleData[i * stride];
            var sprite = Instantiate(SampleSpriteTemplate, new Vector3(i * 0.01f, -1, 0), Vector3.Zero, transform);
            sprite.SetActive(true);
            var s = sprite.transform.localScale;
            sprite.transform.localScale = new Vector3(s.X, s.Y + sample * 50, s.Z);
            SampleSprites.Add(sprite);
        }
    }

    /// <summary>Bucket sums of <paramref name="range"/> samples each (all 0 when the range is not positive).</summary>
    public static float[] Buckets(float[] samples, int frequency, int range)
    {
        if (range <= 0) return new float[Math.Min(TextureSize, samples.Length)];
        var count = samples.Length / Math.Max(1, frequency / range);
        var buckets = new float[count];
        for (var i = 0; i < count; i++)
        {
            var from = (long)i * range;
            if (from >= samples.Length) break;
            var to = Math.Min(samples.Length, from + range);
            var sum = 0f;
            for (var k = from; k < to; k++) sum += MathF.Abs(samples[k]);
            buckets[i] = sum;
        }
        return buckets;
    }

    public void RenderAudioWaveform(int range)
    {
        if (!ReadSamples()) return;
        var buckets = Buckets(AudioSampleData, AudioSource!.clip!.frequency, range);
        var texture = new Texture2D(TextureSize, TextureSize, "audio_waveform");
        var pixels = new Color[TextureSize * TextureSize];
        for (var j = 0; j < Math.Min(buckets.Length, TextureSize); j++)
        {
            var v = (int)buckets[j];
            for (var row = Math.Max(0, 100 - v); row <= Math.Min(TextureSize - 1, 100 + v); row++)
                pixels[row * TextureSize + j] = WaveColour;
        }
        texture.SetPixels(pixels);
        texture.Apply();
        if (RawImage != null) RawImage.texture = texture;
    }
}
