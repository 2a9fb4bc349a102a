using System.Text;
using BenchmarkDotNet.Attributes;
using NLayer;
using Vantor.Engine.Audio;
using Vantor.Rules.Charts;

namespace Vantor.Bench;

/// <summary>Reading what strangers send: hostile chart XML files, and a long MP3 through our frame walk against NLayer's own reader.</summary>
[MemoryDiagnoser]
public class InputBenchmarks
{
    private byte[] deep = [];
    private byte[] hard = [];
    private byte[] longMp3 = [];

    [GlobalSetup]
    public void Setup()
    {
        // 100k open elements (1.4 MB), the file that took a document reader 13.7 s.
        deep = Encoding.UTF8.GetBytes("<Root><Ball payload=\"1\">10</Ball>" + string.Concat(Enumerable.Repeat("<a>", 100_000)) + "a" +
            string.Concat(Enumerable.Repeat("</a>", 100_000)) + "</Root>");
        var sb = new StringBuilder("<Root>");
        for (var i = 0; i < 20_000; i++) sb.Append("<Ball payload=\"").Append(i % 20).Append("\">").Append(i * 441).Append("</Ball>\n");
        hard = Encoding.UTF8.GetBytes(sb.Append("</Root>").ToString());
        // The fixture's frames over and over: about 108 s of 44.1 kHz stereo at 96 kbps.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Vantor.sln"))) root = Path.GetDirectoryName(root)!;
        var one = File.ReadAllBytes(Path.Combine(root, "tests/Vantor.Engine.Tests/Audio/Conformance/plain_44k_stereo.mp3"));
        longMp3 = Enumerable.Range(0, 360).SelectMany(_ => one).ToArray();
    }

    [Benchmark]
    public ChartXmlError? DeeplyNestedChartXml() => ChartXmlFile.AddEvents(new ChartResource("S"), "S", new MemoryStream(deep, false));

    [Benchmark]
    public ChartXmlError? ChartXmlOf20kNotes() => ChartXmlFile.AddEvents(new ChartResource("S"), "S", new MemoryStream(hard, false));

    [Benchmark]
    public AudioClip? LongMp3() => AudioDecoder.FromBytes(longMp3, "long");

    [Benchmark(Baseline = true)]
    public int LongMp3ThroughNLayersReader()
    {
        using var file = new MpegFile(new MemoryStream(longMp3, false));
        var buffer = new float[1 << 16];
        int total = 0, n;
        while ((n = file.ReadSamples(buffer, 0, buffer.Length)) > 0) total += n;
        return total;
    }
}
