using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Rules.Charts;

namespace Vantor.Game.Recorder;

/// <summary>Objects outside a group's own tree (the record markers on the stage) shown and hidden with it.</summary>
public sealed class ActiveTogether : Behaviour
{
    public readonly List<GameObject> Others = new();

    protected override void OnEnable()
    {
        foreach (var o in Others) o.SetActive(true);
    }

    protected override void OnDisable()
    {
        foreach (var o in Others)
            if (!o.IsDestroyed) o.SetActive(false);
    }
}
