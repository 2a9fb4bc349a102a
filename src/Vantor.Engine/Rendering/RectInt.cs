/*
 * Holds an integer rectangle as a plain value, with equality, hash and text built from the same
 * four fields; the constructor checks nothing, so negative sizes are kept.
 */
using System.Numerics;

namespace Vantor.Engine.Rendering;

public struct RectInt : IEquatable<RectInt>
{
    public int x, y, width, height;

    public RectInt(int x, int y, int width, int height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public bool Equals(RectInt o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is RectInt r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override string ToString() => $"({x}, {y}, {width}, {height})";
}
