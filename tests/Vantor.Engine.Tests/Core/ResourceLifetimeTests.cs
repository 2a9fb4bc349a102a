/*
 * Checks which loaded resources survive a scene change. Host registers a loader that counts loads
 * per path and two scenes that share one resource; Change moves between scenes, and Collect forces
 * garbage collection so that weak references show whether anything still holds a payload.
 * Templates are checked differently, because they are destroyed explicitly and their factory
 * counts the builds.
 */
using System.Runtime.CompilerServices;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;

namespace Vantor.Engine.Tests.Core;

public class ResourceLifetimeTests
{
    private sealed class Payload(string path)
    {
        public readonly string Path = path;
        public readonly byte[] Samples = new byte[1 << 16];
    }

    /// <summary>An engine whose "Data/…" resources count their loads; scene "a" uses Shared and OnlyA, scene "b" only Shared.</summary>
    private static (HeadlessHost host, Dictionary<string, int> loads) Host()
    {
        var host = new HeadlessHost();
        var loads = new Dictionary<string, int>();
        var e = host.Engine;
        e.Resources.RegisterLoader(path =>
        {
            // Other paths get null and are not counted, so the dictionary holds "Data/" loads
            // alone.
            if (!path.StartsWith("Data/", StringComparison.Ordinal)) return null;
            loads[path] = loads.GetValueOrDefault(path) + 1;
            return new Payload(path);
        });
        e.SceneManager.Register("a", en =>
        {
            en.Resources.Load<Payload>("Data/Shared");
            en.Resources.Load<Payload>("Data/OnlyA");
        });
        e.SceneManager.Register("b", en => en.Resources.Load<Payload>("Data/Shared"));
        return (host, loads);
    }

    private static void Change(HeadlessHost host, string scene)
    {
        // The change is requested here and carried out by the frames that follow, so callers see
        // the new scene and the released resources after both steps.
        host.Engine.SceneManager.LoadScene(scene);
        host.Step();
        host.Step();
    }

    /// <summary>
    /// Without inlining, the strong reference ends with this method's frame. Inlined, it could
    /// linger in the test's own frame and keep the payload alive through Collect.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Watch(GameEngine e, string path) => new(e.Resources.Load<Payload>(path));

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass reclaims objects whose finalizers ran after the first.
        GC.Collect();
    }

    [Fact]
    public void WhatOnlyTheLastSceneUsedGoesAndWhatTheNextUsesStays()
    {
        var (host, loads) = Host();
        using var _ = host;
        host.Engine.SceneManager.LoadSceneNow("a");
        host.Step();
        var onlyA = Watch(host.Engine, "Data/OnlyA");
        var shared = Watch(host.Engine, "Data/Shared");

        Change(host, "b");
        Collect();
        Assert.False(onlyA.IsAlive);
        Assert.True(shared.IsAlive);
        Assert.Same(shared.Target, host.Engine.Resources.Load<Payload>("Data/Shared"));

        // Coming back reads what went again, once.
        Change(host, "a");
        // OnlyA is read once for the first visit to "a" and once for the return, which makes 2;
        // Watch got the cached object. Shared stayed loaded throughout and remains at 1.
        Assert.Equal(new Dictionary<string, int> { ["Data/Shared"] = 1, ["Data/OnlyA"] = 2 }, loads);
    }

    [Fact]
    public void AResourceSomethingStillHoldsComesBackAsTheSameObject()
    {
        var (host, loads) = Host();
        using var _ = host;
        host.Engine.SceneManager.LoadSceneNow("a");
        host.Step();
        // A persistent holder (the menu music's source keeps its clip across scenes).
        var kept = host.Engine.Resources.Load<Payload>("Data/OnlyA");
        Change(host, "b");
        Collect();
        // Using kept after the collection also keeps it reachable during it. The count of 1 below
        // shows that the live object was found again without calling the loader.
        Assert.Same(kept, host.Engine.Resources.Load<Payload>("Data/OnlyA"));
        Assert.Equal(1, loads["Data/OnlyA"]);
    }

    [Fact]
    public void ATemplateNoSceneAsksForIsDestroyedAndBuiltAgainWhenAsked()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var builds = 0;
        e.Resources.RegisterTemplate("Rig/Ghost", en =>
        {
            builds++;
            return GameObject.CreateTemplate(en, "ghost");
        });
        e.SceneManager.Register("stage", en => en.Resources.Load<GameObject>("Rig/Ghost"));
        e.SceneManager.Register("title", _ => { });
        e.SceneManager.LoadSceneNow("stage");
        host.Step();
        var first = e.Resources.Load<GameObject>("Rig/Ghost")!;

        // Stage to stage keeps it; the title lets it go.
        Change(host, "stage");
        Assert.False(first.IsDestroyed);
        Change(host, "title");
        Assert.True(first.IsDestroyed);
        // A destroyed template must not be left among the scene roots either.
        Assert.DoesNotContain(first, e.Scenes.Roots);

        Change(host, "stage");
        var second = e.Resources.Load<GameObject>("Rig/Ghost")!;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        // One build for the first stage and one for the return from the title; the direct loads in
        // between reuse what the scene loaded.
        Assert.Equal(2, builds);
    }
}
