using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;

namespace Vantor.Game.Stage;

/// <summary>
/// The sprites of a hold note, one per child of its root in this order: 0 the body band (pivot on its
/// left end), 1 the head cap (pivot left), 2 the head (its collider, tagged "XueQing_head", one level
/// further down), 3 the core band (pivot on its right end), 4 the tail. Widths are the sprites' drawn widths.
/// </summary>
public static class HoldShape
{
    public const int Band = 0, HeadBand = 1, Head = 2, OuterBand = 3, Tail = 4, PieceCount = 5;

    public static Transform? Piece(GameObject hold, int index) =>
        index < hold.transform.childCount ? hold.transform.GetChild(index) : null;

    public static float Width(Transform piece)
    {
        var sprite = piece.GetComponent<SpriteRenderer>();
        return sprite != null ? sprite.size.X : 0f;
    }

    /// <summary>Sets a piece's drawn width; its height stays.</summary>
    public static void SetWidth(Transform piece, float width)
    {
        var sprite = piece.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.size = new Vector2(width, sprite.size.Y);
    }

    /// <summary>The first box collider under the root that is tagged "Item": the body the hit point holds.</summary>
    public static BoxCollider2D? Body(GameObject hold)
    {
        foreach (var box in hold.GetComponentsInChildren<BoxCollider2D>(true))
            if (box.CompareTag("Item")) return box;
        return null;
    }

    /// <summary>Lengthens the drawing by <paramref name="delta"/> units (shortens when negative).</summary>
    public static void Stretch(GameObject hold, float delta)
    {
        if (hold.transform.childCount < PieceCount) return;
        foreach (var i in new[] { Band, OuterBand })
        {
            var p = Piece(hold, i)!;
            SetWidth(p, Width(p) + delta);
        }
        foreach (var i in new[] { OuterBand, Tail }) Piece(hold, i)!.Translate(delta, 0);
    }

    /// <summary>
    /// One step of holding: the tail runs in by <paramref name="distance"/>, the bands shrink with it and
    /// the head band closes up once the tail is near. Returns the outer band's width left.
    /// </summary>
    public static float RunTailIn(GameObject hold, float distance)
    {
        if (hold.transform.childCount < PieceCount) return 0f;
        var band = Piece(hold, Band)!;
        var headBand = Piece(hold, HeadBand)!;
        var outer = Piece(hold, OuterBand)!;
        var tail = Piece(hold, Tail)!;
        outer.Translate(-distance, 0);
        tail.Translate(-distance, 0);
        if (tail.position.X - headBand.position.X <= 2.03f) SetWidth(headBand, tail.localPosition.X);
        // Never drawn narrower than nothing.
        if (Width(band) > 0) SetWidth(band, Math.Max(0, Width(band) - distance));
        if (Width(outer) > 0) SetWidth(outer, Math.Max(0, Width(outer) - distance));
        return Width(outer);
    }

    public static float OuterWidth(GameObject hold)
    {
        var outer = Piece(hold, OuterBand);
        return outer != null ? Width(outer) : 0f;
    }
}
