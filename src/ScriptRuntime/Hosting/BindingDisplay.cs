using System.Reflection;

namespace ScriptRuntime.Hosting;

/// <summary>Members as the generated file and the generator's summary name them: in C# where C#
/// can name the types, otherwise as reflection prints them. One line, always.</summary>
internal static class BindingDisplay
{
    public static string Of(MethodBase m)
    {
        string generic = m.IsGenericMethod ? "<" + string.Join(", ", m.GetGenericArguments().Select(Of)) + ">" : "";
        string parameters = string.Join(", ", m.GetParameters().Select(Parameter));
        return m is ConstructorInfo
            ? $"new {Of(m.DeclaringType!)}({parameters})"
            : $"{Of(m.DeclaringType!)}.{m.Name}{generic}({parameters})";
    }

    public static string Of(FieldInfo f) => $"{Of(f.DeclaringType!)}.{f.Name}";

    public static string Of(Type t) => CSharpNames.Problem(t) is null ? CSharpNames.Type(t) : t.ToString();

    /// <summary>Text from elsewhere (an exception message) made fit for a comment line.</summary>
    public static string OneLine(string text) => text.ReplaceLineEndings(" ");

    private static string Parameter(ParameterInfo p)
    {
        var t = p.ParameterType;
        if (!t.IsByRef)
            return Of(t);
        string kind = p.IsOut && !p.IsIn ? "out " : p.IsIn ? "in " : "ref ";
        return kind + Of(t.GetElementType()!);
    }
}
