/*
 * Chooses sprites once, in Start, from the object's height at that moment, so Hold, Top and Bottom
 * must be set before then.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;

namespace Vantor.Game.Stage.Classic;

/// <summary>A classic note's look follows the lane it was made on (top: winged drone; bottom: round one).</summary>
public sealed class LaneLook : Behaviour
{
    public Sprite? Top, Bottom;
    public bool Hold;

    protected override void Start()
    {
        // A Y of 0 is the upper lane for a hold but the lower one for a plain note.
        var upper = transform.position.Y > (Hold ? -1.5f : 1f);
        if (!Hold)
        {
            if (GetComponent<SpriteRenderer>() is { } r) r.sprite = upper ? Top : Bottom;
            return;
        }
        var prefix = upper ? "Image/Hold/top_" : "Image/Hold/bottom_";
        string[] parts = ["head", "body", "tail"];
        // Children must be ordered head, body, tail; missing ones are left out.
        for (var i = 0; i < parts.Length && i < transform.childCount; i++)
        {
            if (transform.GetChild(i).gameObject.GetComponent<SpriteRenderer>() is not { } r) continue;
            r.sprite = Resources.Load<Sprite>(prefix + parts[i]);
            // The body is as wide as its collider, or 4 without one.
            if (i == 1) r.size = new Vector2(transform.GetChild(1).gameObject.GetComponent<BoxCollider2D>()?.size.X ?? 4, r.sprite?.size.Y ?? 0.5f);
        }
    }
}
