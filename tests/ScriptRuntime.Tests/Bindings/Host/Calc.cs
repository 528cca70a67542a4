namespace ScriptRuntime.Tests.Bindings.Host;

/// <summary>Host statics the binding fixture calls: two ints, generics, by-ref parameters, fields,
/// and members the registry must leave to the runtime (a span parameter, a read-only field).</summary>
public static class Calc
{
    public static int Total;

    public static readonly int Limit = 1000;

    public static int Add(int a, int b) => a + b;

    public static long Mul(long a, long b) => a * b;

    public static double Scale(double value, float factor) => value * factor;

    public static T Pick<T>(T first, T second, bool takeFirst) => takeFirst ? first : second;

    public static int CountOf<T>(IEnumerable<T> items) => items.Count();

    public static void Bump(ref int value) => value += 10;

    public static bool TryHalf(int value, out int half)
    {
        half = value / 2;
        return value % 2 == 0;
    }

    public static void Shift(ref Point p, in Point by) => p = new Point(p.X + by.X, p.Y + by.Y);

    public static string Join(string separator, params string[] parts) => string.Join(separator, parts);

    public static int Sum(ReadOnlySpan<int> values)
    {
        int sum = 0;
        foreach (int v in values)
            sum += v;
        return sum;
    }
}
