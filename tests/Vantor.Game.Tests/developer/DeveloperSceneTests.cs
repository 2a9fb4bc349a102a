/*
 * Plays the developer scene headless through a SceneRun: the test stores a member name, loads the
 * scene, clicks through it with a timed script, and then checks both the live components and a
 * dump of the UI.
 */
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Developer;

namespace Vantor.Game.Tests.Developer;

public sealed class DeveloperSceneTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-dev-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A run that never created the directory leaves nothing to delete, which is no failure.
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void ADeveloperShowsTheWaveformAndTheSampleRowAndSeesTheStoredMemberAndTheTriggerCount()
    {
        using var run = new SceneRun(new SceneRunOptions { Scene = DeveloperScene.Name, DataDir = dataDir });
        run.Prefs.SetString(PlayerStore.MemberName, "irsa");
        // The name is stored before this load, so a scene that reads it while loading finds it.
        run.Engine.SceneManager.LoadSceneNow(DeveloperScene.Name);
        run.Run("""
            0.2 expect "irsa"
            0.3 click "WAVEFORM"
            0.6 click "SAMPLES"
            5.0 dump dev
            """);
        var visor = run.Engine.FindObjectOfType<WaveformView>()!;
        var raw = (RawImage)visor.RawImage!;
        Assert.NotNull(raw.texture);
        Assert.Equal(WaveformView.WaveColour, raw.texture!.GetPixel(10, 100));
        Assert.Equal(WaveformView.MaxSampleSprites, visor.SampleSprites.Count);
        Assert.True(run.Engine.FindObjectOfType<TriggerCounter>()!.Num >= 1);
        Assert.Contains(run.Dumps["dev"].Elements, e => e.Path.EndsWith("trigger_count") && e.Text != "0");
        // Script times count from this call, not from the start of the run.
        run.Run("0.1 click \"BACK\"\n0.3 quit");
        Assert.Contains(DeveloperScene.BackScene, run.Engine.SceneManager.LoadedHistory);
    }
}
