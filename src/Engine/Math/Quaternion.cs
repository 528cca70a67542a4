/*
 * Stores a rotation as four floats and converts it to and from Euler degrees. Euler builds the
 * product of three axis rotations, and eulerAngles inverts that same order, so the two must change
 * together. Nothing here normalizes, while eulerAngles and the vector product hold only for unit
 * length.
 */
namespace Engine;

/// <summary>A rotation as a unit quaternion. Euler angles are in degrees, applied Z, then X, then Y.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    /// <summary>
    /// default(Quaternion) is all zeros rather than this value, and multiplying a rotation by it
    /// gives zeros.
    /// </summary>
    public static Quaternion identity => new(0, 0, 0, 1);

    const float DegToRad = MathF.PI / 180f;
    const float RadToDeg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees (Z first, then X, then Y).</summary>
    public static Quaternion Euler(float xDeg, float yDeg, float zDeg)
    {
        // Half angles, because a unit quaternion stores the sine and cosine of half the turn: 90
        // degrees about y gives y and w near 0.707.
        float hx = xDeg * DegToRad * 0.5f, hy = yDeg * DegToRad * 0.5f, hz = zDeg * DegToRad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        // q = qy * qx * qz
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public readonly Vector3 eulerAngles
    {
        get
        {
            float sinX = 2f * (w * x - y * z);
            // Rounding can push the sine past 1, where Asin gives NaN, so it is pinned to 90
            // degrees. Asin covers only -90..90, so Euler(120, 0, 0) reads back as about (60, 180,
            // 180), the same rotation.
            float ex = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2, sinX) : MathF.Asin(sinX);
            float ey = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
            float ez = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
            return new Vector3(Wrap(ex * RadToDeg), Wrap(ey * RadToDeg), Wrap(ez * RadToDeg));
        }
    }

    static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // A tiny negative angle plus 360 rounds to 360 itself, so results this close to it become
        // 0.
        return deg >= 359.9999f ? 0f : deg;
    }

    /// <summary>
    /// Order matters: the result applies b first, then a.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates a vector by this quaternion.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // t is twice the cross product of q's vector part and v; crossing that part with t again
        // completes the rotation.
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vector3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>The angle in degrees between two rotations (0 for rotations closer than float precision tells apart).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence Abs; the cap keeps rounding from handing Acos a
        // value above 1.
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        // Differences under about 0.16 degrees report 0.
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * (180f / MathF.PI);
    }

    /// <summary>
    /// Exact, so q and -q differ here although Angle gives 0 for them.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Quaternion q && this == q;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => $"({x:0.###}, {y:0.###}, {z:0.###}, {w:0.###})";
}
