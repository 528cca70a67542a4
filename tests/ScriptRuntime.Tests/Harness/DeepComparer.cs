using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace ScriptRuntime.Tests.Harness;

/// <summary>Compares a value produced natively with the one produced by the interpreter.
/// Host values must be of the same type and equal (floating-point numbers bit for bit, any NaN
/// equal to any NaN); collections and tuples element by element; objects of script-defined types
/// (which the interpreter represents its own way) by their <c>ToString()</c>, except values of
/// script enums, which leave the interpreter as their underlying integer (no runtime type exists
/// for them) and are compared by that number.</summary>
public static class DeepComparer
{
    /// <summary>Returns null when equal, otherwise where and how the values differ.</summary>
    public static string? Difference(object? expected, object? actual, Assembly scriptAssembly, string path = "result")
    {
        if (expected is null || actual is null)
            return expected is null && actual is null ? null : $"{path}: expected {ValueFormatter.Format(expected)}, got {ValueFormatter.Format(actual)}";

        Type expectedType = expected.GetType();
        bool scriptDefined = IsScriptDefined(expectedType, scriptAssembly);
        if (!scriptDefined && expectedType != actual.GetType())
            return $"{path}: expected a {expectedType.FullName} {ValueFormatter.Format(expected)}, got a {actual.GetType().FullName} {ValueFormatter.Format(actual)}";

        return (expected, actual) switch
        {
            (ITuple e, ITuple a) => Elements(path, Items(e), Items(a), scriptAssembly),
            (IEnumerable e, IEnumerable a) when expected is not string => Elements(path, e.Cast<object?>(), a.Cast<object?>(), scriptAssembly),
            (Enum e, _) when scriptDefined => SameNumber(e, actual) ? null
                : $"{path}: script enum expected {e} ({Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)}), got {ValueFormatter.Format(actual)}",
            _ when scriptDefined => Equals(expected.ToString(), actual.ToString()) ? null
                : $"{path}: script object expected \"{expected}\", got \"{actual}\" ({actual.GetType().FullName})",
            (double d, double a) => SameDouble(d, a) ? null : Mismatch(path, expected, actual),
            (float f, float a) => SameDouble(f, a) ? null : Mismatch(path, expected, actual),
            _ => expected.Equals(actual) ? null : Mismatch(path, expected, actual),
        };
    }

    private static bool IsScriptDefined(Type type, Assembly scriptAssembly) =>
        type.Assembly == scriptAssembly
        || (type.IsArray && IsScriptDefined(type.GetElementType()!, scriptAssembly))
        || (type.IsGenericType && type.GetGenericArguments().Any(a => IsScriptDefined(a, scriptAssembly)));

    private static bool SameNumber(Enum expected, object actual) =>
        actual is IConvertible and not string and not double and not float and not bool
        && Convert.ToDecimal(expected, System.Globalization.CultureInfo.InvariantCulture) == Convert.ToDecimal(actual, System.Globalization.CultureInfo.InvariantCulture);

    private static bool SameDouble(double a, double b) =>
        (double.IsNaN(a) && double.IsNaN(b)) || BitConverter.DoubleToInt64Bits(a) == BitConverter.DoubleToInt64Bits(b);

    private static IEnumerable<object?> Items(ITuple t) => Enumerable.Range(0, t.Length).Select(i => t[i]);

    private static string? Elements(string path, IEnumerable<object?> expected, IEnumerable<object?> actual, Assembly scriptAssembly)
    {
        object?[] e = expected.ToArray(), a = actual.ToArray();
        if (e.Length != a.Length)
            return $"{path}: expected {e.Length} elements {ValueFormatter.Format(e)}, got {a.Length} {ValueFormatter.Format(a)}";
        for (int i = 0; i < e.Length; i++)
            if (Difference(e[i], a[i], scriptAssembly, $"{path}[{i}]") is { } difference)
                return difference;
        return null;
    }

    private static string Mismatch(string path, object expected, object actual) =>
        $"{path}: expected {ValueFormatter.Format(expected)}, got {ValueFormatter.Format(actual)}";
}
