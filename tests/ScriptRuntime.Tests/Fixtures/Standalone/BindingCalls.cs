// Script code calling into the host types of tests/ScriptRuntime.Tests/Bindings/Host: run natively,
// interpreted with the generated binding registry, and interpreted without it.
using System;
using System.Collections.Generic;
using ScriptRuntime.Tests.Bindings.Host;

/// <summary>
/// Calls static and instance members of host types, then returns the outcomes packed into one
/// number or string, so that different ways of running the code can be compared. Most methods
/// create the objects they need, while Fields writes to the static Calc.Total. LoudCounter derives
/// from a host class so that calls pass from host type to script override and back through base;
/// Note and Pool supply script types for generic use.
/// </summary>
public static class BindingCalls
{
    public static int StaticTwoInts() => Calc.Add(20, 22) + Calc.Add(-5, int.MaxValue);

    /// <summary>
    /// The cast covers only the Scale result, dropping its fraction before the addition.
    /// </summary>
    public static long StaticWide() => Calc.Mul(1L << 20, 3) + (long)Calc.Scale(2.5, 1.5f);

    public static int InstanceMethod()
    {
        var c = new Counter(5);
        c.Step = 2;
        // Operands evaluate left to right, so the first Next supplies the hundreds and the second
        // is added to them.
        return c.Next() * 100 + c.Next();
    }

    public static int Properties()
    {
        var c = new Counter(1);
        c.Value = 7;
        return c.Value * 100 + c[3];
    }

    public static int Fields()
    {
        // Total is static, so it is assigned before += to keep values from earlier calls out of
        // the result.
        Calc.Total = 3;
        Calc.Total += 4;
        var c = new Counter(0) { Step = 9 };
        return Calc.Total * 100 + c.Step + Calc.Limit;
    }

    public static string Structs()
    {
        var p = new Point(1, 2);
        p.Move(5);
        p.Y = 40;
        var q = p + new Point(10, 10);
        // The cast applies to a new Point, so the changes made to p do not reach it.
        return q + " " + q.Sum + " " + (long)new Point(1, 2);
    }

    public static string Generics() =>
        Calc.Pick("a", "b", false) + Calc.Pick(1, 2, true) + Calc.CountOf(new List<int> { 1, 2, 3 });

    public static int ByRef()
    {
        int x = 1;
        Calc.Bump(ref x);
        bool even = Calc.TryHalf(10, out int half);
        var p = new Point(1, 1);
        Calc.Shift(ref p, new Point(2, 3));
        // Gives each output its own decimal place: x in thousands, half in hundreds, even as 10,
        // and p.Sum in the units. The values are read after the calls that take them by reference.
        return x * 1000 + half * 100 + (even ? 10 : 0) + p.Sum;
    }

    public static string OperatorsAndEvents()
    {
        var sum = new Counter(2) + new Counter(3);
        int seen = 0;
        // Kept in a variable so that -= can remove the same delegate; seen is captured, so it
        // holds what the handler added before removal.
        Action<int> handler = v => seen += v;
        sum.Changed += handler;
        sum.Next();
        sum.Changed -= handler;
        sum.Next();
        return sum.Value + "/" + seen + "/" + Calc.Join("-", "a", "b");
    }

    public static string VirtualOnHostObject() => new Counter(3).Describe() + new Counter(3).Weigh(4);

    public static string VirtualScriptOverride()
    {
        // The variable has the base type, so both calls must be dispatched to the overrides in
        // LoudCounter.
        Counter c = new LoudCounter(4);
        return c.Describe() + c.Weigh(1);
    }

    public static int SpanParameter() => Calc.Sum(new[] { 1, 2, 3 });

    public static int OverScriptTypes()
    {
        var notes = new List<Note> { new Note(), new Note() };
        // Two notes plus the count of 1 returned by the first Add make 3.
        return notes.Count + new Pool<int>().Add(5);
    }

    public static double Intrinsic() => Math.Sqrt(16);

    public static int DelegateInvoke()
    {
        Func<int, int> twice = v => v * 2;
        return twice(21);
    }
}

public class LoudCounter : Counter
{
    public LoudCounter(int start) : base(start) { }

    // base.Describe() is a non-virtual call: it must reach Counter's own Describe, not this override again.
    public override string Describe() => base.Describe().ToUpperInvariant() + "!";

    /// <summary>
    /// Like Describe, goes to the base version without virtual dispatch, then scales its result by
    /// ten.
    /// </summary>
    public override int Weigh(int extra) => base.Weigh(extra) * 10;
}

public class Note { }

public class Pool<T>
{
    private readonly List<T> _items = new();

    /// <summary>
    /// Returns the count after adding, so the first call gives 1.
    /// </summary>
    public int Add(T item)
    {
        _items.Add(item);
        return _items.Count;
    }
}
