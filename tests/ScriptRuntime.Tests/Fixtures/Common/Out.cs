using System.Text;

/// <summary>The fixtures' output log: every fixture writes here instead of the console, and the
/// harness reads it back (and clears it) after each method through <see cref="Text"/>.</summary>
public static class Out
{
    private static readonly StringBuilder Buffer = new StringBuilder();

    public static void Line(object? value) => Buffer.Append(value).Append('\n');

    public static void Write(object? value) => Buffer.Append(value);

    public static string Text()
    {
        string text = Buffer.ToString();
        Buffer.Clear();
        return text;
    }
}

/// <summary>One set of arguments for a public static fixture method; a method without any runs
/// once without arguments. Values are converted to the parameter types by the harness.</summary>
[System.AttributeUsage(System.AttributeTargets.Method, AllowMultiple = true)]
public sealed class CaseAttribute : System.Attribute
{
    public CaseAttribute(params object?[] args) { Args = args; }

    public object?[] Args { get; }
}
