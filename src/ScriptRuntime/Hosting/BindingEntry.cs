using System.Reflection;

namespace ScriptRuntime.Hosting;

/// <summary>One bound host member: how the registry finds and registers it, and its stubs.</summary>
internal sealed class BindingEntry
{
    private BindingEntry(string display, string baseName, Func<string, string> registration, IReadOnlyList<(string Suffix, string Body)> stubs)
    {
        Display = display;
        BaseName = baseName;
        Registration = registration;
        Stubs = stubs;
    }

    /// <summary>The member as C# names it (also the sort key).</summary>
    public string Display { get; }

    /// <summary>The start of its stubs' names: declaring type and member.</summary>
    public string BaseName { get; }

    /// <summary>The statement of Initialize that registers it, given the stubs' unique name.</summary>
    public Func<string, string> Registration { get; }

    /// <summary>Stub name suffixes ("" or "_Get"/"_Set") with their statements.</summary>
    public IReadOnlyList<(string Suffix, string Body)> Stubs { get; }

    /// <summary>A method, or a constructor as newobj calls it. A constructor called on existing
    /// storage (a struct initialised in place, a base constructor) keeps the runtime's path: C#
    /// can only make a new value, and the two differ when the constructor throws half-way.</summary>
    public static BindingEntry ForMethod(MethodBase m)
    {
        var decl = m.DeclaringType!;
        string lookup = m is MethodInfo mi
            ? $"BindingLookup.Method({TypeOf(decl)}, \"{m.Name}\", {TypeList(mi.IsGenericMethod ? mi.GetGenericArguments() : Type.EmptyTypes)}, {TypeOf(mi.ReturnType)}, {ParameterList(m)})"
            : $"BindingLookup.Constructor({TypeOf(decl)}, {ParameterList(m)})";
        string constructs = m is ConstructorInfo ? ", constructs: true" : "";
        string name = m is ConstructorInfo ? "New" : CSharpNames.Plain(m.Name);
        return new BindingEntry(BindingDisplay.Of(m), CSharpNames.Plain(StubTypeName(decl)) + "_" + name,
            stub => $"Register(domain, {lookup}, {stub}{constructs});", [("", StubWriter.Method(m))]);
    }

    public static BindingEntry ForField(FieldInfo f)
    {
        string lookup = $"BindingLookup.Field({TypeOf(f.DeclaringType!)}, \"{f.Name}\")";
        return new BindingEntry(BindingDisplay.Of(f), CSharpNames.Plain(StubTypeName(f.DeclaringType!)) + "_" + CSharpNames.Plain(f.Name),
            stub => $"domain.RegisterDirectField({lookup}, {stub}_Get, {stub}_Set);",
            [("_Get", StubWriter.FieldGet(f)), ("_Set", StubWriter.FieldSet(f))]);
    }

    private static string StubTypeName(Type t)
    {
        string name = t.Name;
        int tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }

    private static string TypeOf(Type t) =>
        t.IsByRef ? $"typeof({CSharpNames.Type(t.GetElementType()!)}).MakeByRefType()" : $"typeof({CSharpNames.Type(t)})";

    private static string TypeList(IEnumerable<Type> types) => "[" + string.Join(", ", types.Select(TypeOf)) + "]";

    private static string ParameterList(MethodBase m) => TypeList(m.GetParameters().Select(p => p.ParameterType));
}
