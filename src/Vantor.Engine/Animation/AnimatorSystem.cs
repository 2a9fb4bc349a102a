/*
 * Keeps the list of registered animators and, in the animate phase only, advances each active and
 * enabled one by its own frame delta. The list tolerates animators being added or removed by code
 * that runs during the walk.
 */
using Vantor.Engine.Core;

namespace Vantor.Engine.Animation;

/// <summary>Advances every switched-on animator of an engine in the animate step.</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    public const int FrameOrder = 100;
    private readonly GameEngine engine;
    private readonly FrameList<Animator> animators = new();

    public AnimatorSystem(GameEngine engine) => this.engine = engine;

    public int Order => FrameOrder;
    public int Count => animators.Count;

    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);

    public void OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.Animate) return;
        animators.ForEach(engine, static (a, engine) =>
        {
            if (!a.isActiveAndEnabled) return;
            try
            {
                a.Advance(a.FrameDelta(engine.Time));
            }
            catch (Exception e)
            {
                // Caught per animator, because an exception leaving the lambda would end the walk
                // and skip the animators after it.
                engine.ReportException(a, "animator", e);
            }
        });
    }
}
