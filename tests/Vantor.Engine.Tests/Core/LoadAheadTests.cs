using Vantor.Engine.Core;
using Vantor.Engine.Headless;

namespace Vantor.Engine.Tests.Core;

/// <summary>A load started ahead (a song decoded while a loading panel shows) runs on a worker and is taken by the build.</summary>
public class LoadAheadTests
{
    private sealed class Payload(string file, int thread)
    {
        public readonly string File = file;
        public readonly int Thread = thread;
    }

    private sealed class Other;

    [Fact]
    public void AnAnyThreadLoaderRunsOnAWorkerAndTheSceneBuildTakesItsResult()
    {
        var assets = Directory.CreateTempSubdirectory("vantor-ahead-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(assets, "song.pay"), "x");
            File.WriteAllText(Path.Combine(assets, "song.oth"), "x");
            using var host = new HeadlessHost(assetsDir: assets);
            var e = host.Engine;
            var loads = 0;
            var gate = new ManualResetEventSlim();
            e.Resources.RegisterLoader([".pay"], f =>
            {
                Interlocked.Increment(ref loads);
                gate.Wait(TimeSpan.FromSeconds(10));
                return new Payload(f, Environment.CurrentManagedThreadId);
            }, anyThread: true);
            var frameThreadOnly = new List<int>();
            e.Resources.RegisterLoader([".oth"], f =>
            {
                frameThreadOnly.Add(Environment.CurrentManagedThreadId);
                return new Other();
            });
            Payload? built = null;
            e.SceneManager.Register("stage", en => built = en.Resources.Load<Payload>("song"));
            e.SceneManager.RegisterAhead("stage", en =>
            {
                en.Resources.LoadAhead<Payload>("song");
                en.Resources.LoadAhead<Payload>("song"); // started once
                en.Resources.LoadAhead<Other>("song"); // its loader is not marked for other threads: left to the load
                en.Resources.LoadAhead<Payload>("missing");
            });

            var op = e.SceneManager.LoadSceneAsync("stage")!;
            op.allowSceneActivation = false;
            host.Step();
            Assert.Empty(frameThreadOnly);
            Assert.Null(built);
            // It started on its own while the panel showed, not when the build asked for it.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref loads) == 1, TimeSpan.FromSeconds(10)));
            gate.Set();
            op.allowSceneActivation = true;
            for (var i = 0; i < 10 && !op.isDone; i++) host.Step();

            Assert.NotNull(built);
            Assert.NotEqual(Environment.CurrentManagedThreadId, built!.Thread);
            Assert.Equal(1, loads);
            Assert.Same(built, e.Resources.Load<Payload>("song"));
            Assert.Equal(1, loads);
            Assert.Null(e.Resources.Load<Payload>("missing"));
            Assert.Empty(frameThreadOnly);
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }
}
