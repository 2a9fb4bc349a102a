/*
 * An axis-aligned float rectangle stored as a corner and a size, with its far edges and centre
 * computed on each read.
 */
using System.Globalization;

namespace Vantor.Engine.Core;

public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public System.Numerics.Vector2 center => new(x + width / 2, y + height / 2);
    public System.Numerics.Vector2 size => new(width, height);

    /// <summary>
    /// Stores the differences: MinMax(2, 3, 10, 7) gives width 8 and height 4. The corners are not
    /// put in order.
    /// </summary>
    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>
    /// The near edges are inside and the far ones outside, so rectangles side by side never both
    /// claim a point on their shared edge.
    /// </summary>
    public bool Contains(System.Numerics.Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    /// <summary>
    /// Strict comparisons: rectangles that only touch do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => FormattableString.Invariant($"({x}, {y}, {width}, {height})");
}
