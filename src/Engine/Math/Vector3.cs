/*
 * Groups three floats with arithmetic that returns new values; Distance and normalized build on
 * magnitude, and Lerp on the operators. Components are mutable, but zero, one and up build a fresh
 * value at each read, so changing a copy does not alter them. Equality is exact per component.
 */
namespace Engine;

/// <summary>A 3D vector of single-precision floats (positions, scales, Euler angles in degrees).</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    /// <summary>
    /// Leaves z at 0, matching the conversion from Vector2.
    /// </summary>
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0; }

    public static Vector3 zero => new(0, 0, 0);
    public static Vector3 one => new(1, 1, 1);
    public static Vector3 up => new(0, 1, 0);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    /// <summary>
    /// Orders lengths as magnitude does, without the square root.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>A copy of length 1 in the same direction, or zero for a vector too short to have one.</summary>
    public readonly Vector3 normalized
    {
        get
        {
            float m = magnitude;
            // A length of 1e-5 or less, or NaN, fails the test and gives zero, so no division by
            // zero occurs.
            return m > 1e-5f ? this / m : zero;
        }
    }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// Perpendicular to both inputs; swapping them flips the sign. (1, 0, 0) with (0, 1, 0) gives
    /// (0, 0, 1).
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    public static bool operator ==(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    /// <summary>
    /// t is not clamped, so t = 2 lands as far beyond b as a is before it.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public readonly bool Equals(Vector3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector3 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => $"({x:0.##}, {y:0.##}, {z:0.##})";
}
