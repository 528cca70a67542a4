/*
 * Stores only a minimum corner and a size, and computes edges, corners and centre from them on
 * each read, so a changed field shows at once in all of them.
 */
namespace Engine;

/// <summary>An axis-aligned rectangle: x, y of its minimum corner, width and height.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    public readonly Vector2 size => new(width, height);

    /// <summary>
    /// Half-open: with x 0 and width 10, 0 is inside and 10 is not, so rectangles sharing an edge
    /// don't both claim a point. Zero or negative size contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;

    /// <summary>
    /// Exact comparison without tolerance; a NaN field makes a rectangle unequal even to itself.
    /// </summary>
    public static bool operator ==(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);
    public readonly bool Equals(Rect other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Rect r && this == r;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    /// <summary>
    /// Rounds to two decimals, so unequal rectangles can print alike.
    /// </summary>
    public override readonly string ToString() => $"(x:{x:0.##}, y:{y:0.##}, w:{width:0.##}, h:{height:0.##})";
}
