using System.Collections;
using System.Globalization;

namespace ScriptRuntime.Tests.Harness;

/// <summary>Renders values for failure messages: type, exact bits of floating-point numbers, and
/// the elements of collections.</summary>
public static class ValueFormatter
{
    public static string Format(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        double d => $"{d.ToString("R", CultureInfo.InvariantCulture)} (double 0x{BitConverter.DoubleToInt64Bits(d):X16})",
        float f => $"{f.ToString("R", CultureInfo.InvariantCulture)} (float 0x{BitConverter.SingleToInt32Bits(f):X8})",
        IEnumerable e => $"{value.GetType().Name} [{string.Join(", ", e.Cast<object?>().Take(20).Select(Format))}]",
        _ => $"{Convert.ToString(value, CultureInfo.InvariantCulture)} ({value.GetType().Name})",
    };
}
