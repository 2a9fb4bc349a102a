using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Game.Tests.Listening;
using Xunit.Abstractions;

namespace Vantor.Game.Tests.Settings;

/// <summary>Where one menu music gives way to another, heard: a crossfade at steady loudness, not a cut.</summary>
public sealed class MenuMusicFadeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-fades-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The gains at which two known copies sound in each window of the capture, by least squares: what each music
    /// is heard at while one gives way to the other.
    /// </summary>
    internal static List<(double t, double a, double b)> Gains(float[] capture, (AudioClip clip, long at) x, (AudioClip clip, long at) y, double from, double to, double window = 0.025)
    {
        var m = Listen.Mono(capture, 2);
        float[] Place(AudioClip c, long at)
        {
            var mono = Listen.Mono(c);
            var o = new float[m.Length];
            for (long i = Math.Max(0, at); i < m.Length; i++)
            {
                var k = i - at;
                k %= mono.Length; // the menu music loops; a preview is gone before its end
                o[i] = mono[k];
            }
            return o;
        }
        var (p, q) = (Place(x.clip, x.at), Place(y.clip, y.at));
        var list = new List<(double, double, double)>();
        var n = (int)(window * Listen.Rate);
        for (var s = (int)(from * Listen.Rate); s + n <= Math.Min(m.Length, to * Listen.Rate); s += n)
        {
            double pp = 0, qq = 0, pq = 0, mp = 0, mq = 0;
            for (var i = s; i < s + n; i++)
            {
                pp += p[i] * (double)p[i];
                qq += q[i] * (double)q[i];
                pq += p[i] * (double)q[i];
                mp += m[i] * (double)p[i];
                mq += m[i] * (double)q[i];
            }
            var det = pp * qq - pq * pq;
            var (a, b) = det > 1e-12 ? ((mp * qq - mq * pq) / det, (mq * pp - mp * pq) / det) : (pp > 1e-9 ? mp / pp : 0, qq > 1e-9 ? mq / qq : 0);
            list.Add((s / (double)Listen.Rate, a, b));
        }
        return list;
    }

    /// <summary>
    /// Across a switch from <paramref name="x"/> to <paramref name="y"/> starting at <paramref name="at"/> seconds, both are
    /// heard together for a while (a crossfade, not a cut), their summed power stays at the level before, and
    /// nothing steps harder than the music does.
    /// </summary>
    private void Crossfades(string what, float[] heard, (AudioClip clip, long at) x, (AudioClip clip, long at) y, double at, double level)
    {
        var g = Gains(heard, x, y, at - 0.2, at + 0.8);
        foreach (var (t, a, b) in g) output.WriteLine($"{what} {t:0.000}: {a:0.000} {b:0.000} power {Listen.Db(Math.Sqrt(a * a + b * b) / level):0.00} dB");
        Assert.All(g, w => Assert.InRange(Listen.Db(Math.Sqrt(w.a * w.a + w.b * w.b) / level), -1.5, 1.5));
        var both = g.Count(w => w.a > 0.25 * level && w.b > 0.25 * level) * 0.025;
        Assert.True(both >= 0.2, $"{what}: both heard for {both:0.000} s");
        var slice = heard.AsSpan((int)((at - 0.1) * Listen.Rate) * 2, (int)(0.8 * Listen.Rate) * 2);
        var step = Listen.LargestStep(slice, 2);
        var bound = Listen.StepBound(0.02, (x.clip, level), (y.clip, level));
        output.WriteLine($"{what}: largest step {step.Size:0.000} (bound {bound:0.000})");
        Assert.True(step.Size <= bound, $"{what}: step {step}");
    }

    /// <summary>
    /// The capture frame at which <paramref name="clip"/> started, searched within 0.15 s after <paramref name="near"/>
    /// seconds by correlation over a stretch where it plays alone.
    /// </summary>
    private static long Onset(float[] mono, AudioClip clip, double near, double skip = 0.6, double span = 1.5)
    {
        var c = Listen.Mono(clip);
        var (s0, n) = ((int)(skip * Listen.Rate), (int)(span * Listen.Rate));
        long best = 0;
        var bestR = double.NegativeInfinity;
        for (var lag = (long)(near * Listen.Rate); lag < (near + 0.15) * Listen.Rate; lag++)
        {
            double xc = 0, xx = 0;
            for (var i = 0; i < n; i += 2)
            {
                var x = mono[lag + s0 + i];
                xc += x * (double)c[s0 + i];
                xx += x * (double)x;
            }
            var r = xc / Math.Sqrt(xx + 1e-12);
            if (r > bestR) (bestR, best) = (r, lag);
        }
        return best;
    }

    private (float[] capture, GameEngine engine, SceneRun run) Hear(string scene, string script)
    {
        var run = new SceneRun(new SceneRunOptions { Scene = scene, DataDir = dataDir, MaxSeconds = 120 });
        StageLaunch.LoadStore(run.Engine);
        var capture = run.Engine.Audio.StartCapture();
        run.Run(script);
        return (capture.ToArray(), run.Engine, run);
    }

    [Fact]
    public void TheHubMusicThePreviewsAndTheWayBackCrossfade()
    {
        var (heard, engine, run) = Hear("MembersScene", $"0.5 scene {Vantor.Game.Selection.SelectSongScene.Name}\n3.5 tap right\n6.5 scene MembersScene\n9 dump end");
        using var _ = run;
        var hub = engine.Resources.Load<AudioClip>("Audio/" + MenuAudio.MenuMusic)!;
        var previews = engine.Service<GameCatalogue>().IrsaSongName.Take(2).Select(n => engine.Resources.Load<AudioClip>("Audio/" + n + "_short_version")!).ToList();
        var m = Listen.Mono(heard, 2);
        var p0 = Onset(m, previews[0], 0.5);
        var p1 = Onset(m, previews[1], 3.5);
        var back = Onset(m, hub, 6.5);
        // The hub music started with the capture: it is heard from its own start then.
        var first = Onset(m, hub, 0, 0.3, 0.4);
        output.WriteLine($"hub at {first}, previews at {p0}, {p1}, hub again at {back}");
        var level = SoundLevels.MusicLevel(RunSettings.Of(engine));
        Crossfades("hub→preview", heard, (hub, first), (previews[0], p0), p0 / (double)Listen.Rate, level);
        Crossfades("preview→preview", heard, (previews[0], p0), (previews[1], p1), p1 / (double)Listen.Rate, level);
        Crossfades("preview→hub", heard, (previews[1], p1), (hub, back), back / (double)Listen.Rate, level);
    }
}
