/*
 * Ticks the registered video players with the engine's time, only in the Animate phase, skipping
 * any that are not active and enabled.
 */
using Vantor.Engine.Animation;
using Vantor.Engine.Core;

namespace Vantor.Engine.Video;

/// <summary>Advances every switched-on video player of an engine in the animate step.</summary>
public sealed class VideoSystem : IFrameSystem
{
    public const int FrameOrder = 300;
    private readonly GameEngine engine;
    private readonly FrameList<VideoPlayer> players = new();

    public VideoSystem(GameEngine engine) => this.engine = engine;

    public int Order => FrameOrder;

    internal void Add(VideoPlayer p) => players.Add(p);
    internal void Remove(VideoPlayer p) => players.Remove(p);

    public void OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.Animate) return;
        // The engine is passed as an argument because a static lambda cannot capture it, which
        // spares a closure allocation per call.
        players.ForEach(engine, static (p, engine) =>
        {
            if (!p.isActiveAndEnabled) return;
            // Caught per player, so the report names the one that threw.
            try
            {
                p.Tick(engine.Time);
            }
            catch (Exception e)
            {
                engine.ReportException(p, "video", e);
            }
        });
    }
}
