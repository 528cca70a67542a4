/*
 * Pairs two floats with per-component arithmetic that returns new values. Implicit conversions
 * both ways let it stand in for a Vector3 and the reverse. Equality is exact, so a rounding
 * difference makes two vectors unequal.
 */
namespace Engine;

/// <summary>A 2D vector of single-precision floats (logical pixels, UI offsets, pointer positions).</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 zero => new(0, 0);
    public static Vector2 one => new(1, 1);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Skips the square root, which is enough for comparing lengths.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    /// <summary>
    /// Float division by zero yields infinity or NaN and does not throw.
    /// </summary>
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    public static bool operator ==(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);

    /// <summary>
    /// Drops z without a cast, so going to Vector2 and back leaves z at 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>A copy of length 1 in the same direction, or zero for a vector too short to have one.</summary>
    public readonly Vector2 normalized
    {
        get
        {
            float m = magnitude;
            // The threshold keeps near-zero lengths out of the division; (3, 4) has m = 5 and
            // gives (0.6, 0.8).
            return m > 1e-5f ? this / m : zero;
        }
    }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// t is not clamped: from 0 to 10, t = 1.5 gives 15.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public readonly bool Equals(Vector2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector2 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x:0.##}, {y:0.##})";
}
