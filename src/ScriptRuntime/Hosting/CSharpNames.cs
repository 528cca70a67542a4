using System.Text;

namespace ScriptRuntime.Hosting;

/// <summary>How generated C# names host types and members: fully qualified from <c>global::</c>,
/// keywords for the built-in types, identifiers that are keywords escaped with '@'.</summary>
internal static class CSharpNames
{
    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(void)] = "void", [typeof(object)] = "object", [typeof(string)] = "string",
        [typeof(bool)] = "bool", [typeof(char)] = "char", [typeof(byte)] = "byte", [typeof(sbyte)] = "sbyte",
        [typeof(short)] = "short", [typeof(ushort)] = "ushort", [typeof(int)] = "int", [typeof(uint)] = "uint",
        [typeof(long)] = "long", [typeof(ulong)] = "ulong", [typeof(float)] = "float", [typeof(double)] = "double",
        [typeof(decimal)] = "decimal", [typeof(nint)] = "nint", [typeof(nuint)] = "nuint",
    };

    private static readonly HashSet<string> ReservedWords = new(StringComparer.Ordinal)
    {
        "abstract", "as", "base", "bool", "break", "byte", "case", "catch", "char", "checked", "class", "const",
        "continue", "decimal", "default", "delegate", "do", "double", "else", "enum", "event", "explicit", "extern",
        "false", "finally", "fixed", "float", "for", "foreach", "goto", "if", "implicit", "in", "int", "interface",
        "internal", "is", "lock", "long", "namespace", "new", "null", "object", "operator", "out", "override",
        "params", "private", "protected", "public", "readonly", "ref", "return", "sbyte", "sealed", "short",
        "sizeof", "stackalloc", "static", "string", "struct", "switch", "this", "throw", "true", "try", "typeof",
        "uint", "ulong", "unchecked", "unsafe", "ushort", "using", "virtual", "void", "volatile", "while",
    };

    /// <summary>Why C# cannot name the type in a stub, or null when it can.</summary>
    public static string? Problem(Type t)
    {
        if (t.IsByRef)
            return Problem(t.GetElementType()!);
        if (t.IsPointer || t.IsFunctionPointer || t.IsUnmanagedFunctionPointer)
            return $"the pointer type {t}";
        if (t.ContainsGenericParameters)
            return $"the open generic type {t}";
        if (t.IsByRefLike)
            return $"the ref struct {t}";
        if (!t.IsVisible)
            return $"the non-public type {t}";
        if (t.IsArray)
            return Problem(t.GetElementType()!);
        return null;
    }

    /// <summary>The C# name of a type that <see cref="Problem"/> accepts (by-ref types name their element).</summary>
    public static string Type(Type t)
    {
        if (t.IsByRef)
            return Type(t.GetElementType()!);
        if (Keywords.TryGetValue(t, out var keyword))
            return keyword;
        if (t.IsArray)
            return ArrayName(t);
        var sb = new StringBuilder("global::");
        AppendNamed(sb, t, t.IsGenericType ? t.GetGenericArguments() : System.Type.EmptyTypes);
        return sb.ToString();
    }

    /// <summary>An identifier as C# source (keywords get '@').</summary>
    public static string Identifier(string name) => ReservedWords.Contains(name) ? "@" + name : name;

    /// <summary>A name made only of identifier characters, for the stubs' own method names.</summary>
    public static string Plain(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
            sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        return sb.ToString();
    }

    // C# writes the outermost rank first: int[][,] is an array of int[,].
    private static string ArrayName(Type t)
    {
        var ranks = new StringBuilder();
        var element = t;
        while (element.IsArray)
        {
            ranks.Append('[').Append(',', element.GetArrayRank() - 1).Append(']');
            element = element.GetElementType()!;
        }
        return Type(element) + ranks;
    }

    // A nested type's generic arguments include those of the types around it; each level takes its own.
    private static void AppendNamed(StringBuilder sb, Type t, Type[] allArgs)
    {
        if (t.IsNested)
        {
            AppendNamed(sb, t.DeclaringType!, allArgs);
            sb.Append('.');
        }
        else if (!string.IsNullOrEmpty(t.Namespace))
        {
            sb.Append(t.Namespace).Append('.');
        }
        string name = t.Name;
        int tick = name.IndexOf('`');
        sb.Append(Identifier(tick < 0 ? name : name[..tick]));
        int outer = t.IsNested && t.DeclaringType!.IsGenericType ? t.DeclaringType.GetGenericArguments().Length : 0;
        int own = (t.IsGenericType ? t.GetGenericArguments().Length : 0) - outer;
        if (own > 0)
            sb.Append('<').AppendJoin(", ", allArgs.Skip(outer).Take(own).Select(Type)).Append('>');
    }
}
