using Vantor.Engine.Animation;
using Vantor.Engine.Headless;
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;
using Vantor.Engine.UI;
using Vantor.Engine.Video;

namespace Vantor.Engine.Tests.Core;

public class ModuleTests
{
    [Fact]
    public void AnEngineGetsOnlyTheModulesItsBuilderGives()
    {
        using var bare = new HeadlessHost(modules: []);
        Assert.Empty(bare.Engine.Modules);
        Assert.Throws<InvalidOperationException>(() => RenderWorld.Of(bare.Engine));
        Assert.Null(bare.Engine.GetFrameSystem<AnimatorSystem>());
        bare.Step();

        using var animated = new HeadlessHost(modules: [new PresentationModule()]);
        Assert.NotNull(animated.Engine.GetFrameSystem<RigSystem>());
        Assert.Null(animated.Engine.GetFrameSystem<EventSystem>());
        Assert.Throws<InvalidOperationException>(() => RenderWorld.Of(animated.Engine));
    }

    [Fact]
    public void TheHostsStandardSetIsWhatEveryEngineHad()
    {
        using var host = new HeadlessHost();
        Assert.Equal([typeof(PresentationModule), typeof(RenderingModule)], host.Engine.Modules.Select(m => m.GetType()));
        Assert.NotNull(RenderWorld.Of(host.Engine));
        Assert.NotNull(host.Engine.GetFrameSystem<EventSystem>());
        Assert.NotNull(host.Engine.GetFrameSystem<VideoSystem>());
        // A module of a kind already there is not installed twice.
        var world = RenderWorld.Of(host.Engine);
        host.Engine.Add(new RenderingModule());
        Assert.Same(world, RenderWorld.Of(host.Engine));
        Assert.Equal(2, host.Engine.Modules.Count);
    }
}
