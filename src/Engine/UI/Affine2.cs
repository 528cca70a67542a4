namespace Engine.UI;

/// <summary>
/// A 2D affine map from an element's local space to the logical screen: screen = X·x + Y·y + T.
/// Built from a chain of transforms (translation, rotation about any axis seen from the front,
/// scale), so UI elements can be placed, scaled and spun like any scene object.
/// </summary>
internal readonly struct Affine2
{
    /// <summary>Where the local x and y unit vectors land, and where the local origin lands.</summary>
    public readonly Vector2 X, Y, T;

    public Affine2(Vector2 x, Vector2 y, Vector2 t) { X = x; Y = y; T = t; }

    public static Affine2 Identity => new(new Vector2(1, 0), new Vector2(0, 1), Vector2.zero);

    /// <summary>The local map of a transform: translate to its local position, rotate, scale.</summary>
    public static Affine2 Local(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (rotation == Quaternion.identity)
            return new Affine2(new Vector2(scale.x, 0), new Vector2(0, scale.y), new Vector2(position.x, position.y));
        var x = rotation * new Vector3(scale.x, 0, 0);
        var y = rotation * new Vector3(0, scale.y, 0);
        return new Affine2(new Vector2(x.x, x.y), new Vector2(y.x, y.y), new Vector2(position.x, position.y));
    }

    /// <summary>This map after <paramref name="inner"/>: first inner, then this.</summary>
    public Affine2 Then(in Affine2 inner) => new(Vector(inner.X), Vector(inner.Y), Point(inner.T));

    public Vector2 Point(Vector2 p) => new(X.x * p.x + Y.x * p.y + T.x, X.y * p.x + Y.y * p.y + T.y);

    public Vector2 Vector(Vector2 v) => new(X.x * v.x + Y.x * v.y, X.y * v.x + Y.y * v.y);

    /// <summary>The local point that maps to <paramref name="screen"/>; false when the map is flat.</summary>
    public bool TryInverse(Vector2 screen, out Vector2 local)
    {
        float det = X.x * Y.y - Y.x * X.y;
        if (MathF.Abs(det) < 1e-12f) { local = default; return false; }
        float dx = screen.x - T.x, dy = screen.y - T.y;
        local = new Vector2((dx * Y.y - Y.x * dy) / det, (X.x * dy - dx * X.y) / det);
        return true;
    }

    /// <summary>True when the map only scales and moves (no rotation), so rectangles stay axis-aligned.</summary>
    public bool IsAxisAligned => X.y == 0 && Y.x == 0;

    /// <summary>The screen rectangle of a local rectangle when the map is axis-aligned; otherwise its bounding box.</summary>
    public Rect Bounds(Rect local)
    {
        var a = Point(local.min);
        var b = Point(new Vector2(local.xMax, local.y));
        var c = Point(new Vector2(local.x, local.yMax));
        var d = Point(local.max);
        float minX = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), maxX = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float minY = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)), maxY = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Clockwise rotation on screen of the local x axis, degrees.</summary>
    public float RotationDegrees => MathF.Atan2(X.y, X.x) * Mathf.Rad2Deg;

    /// <summary>Lengths of the local unit vectors on screen.</summary>
    public Vector2 ScaleMagnitude => new(X.magnitude, Y.magnitude);
}
