namespace ScriptRuntime.Tests.Bindings.Host;

/// <summary>A host struct: instance methods mutate the script's copy in place, fields are set on a
/// copy that is stored back, operators and conversions are called as C# operators.</summary>
public struct Point
{
    public int X;
    public int Y;

    public Point(int x, int y)
    {
        X = x;
        Y = y;
    }

    public readonly int Sum => X + Y;

    public void Move(int dx) => X += dx;

    public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);

    public static explicit operator long(Point p) => ((long)p.X << 32) | (uint)p.Y;

    public override readonly string ToString() => $"({X}, {Y})";
}
