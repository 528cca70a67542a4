namespace ScriptRuntime;

/// <summary>An assembly loaded into a <see cref="ScriptDomain"/>: its name, the full names of
/// its types (nested types as "Outer/Inner") and its static methods.</summary>
public sealed class ScriptAssembly
{
    internal ScriptAssembly(string name, Loading.ModuleData module)
    {
        Name = name;
        Module = module;
    }

    internal Loading.ModuleData Module { get; }

    /// <summary>The simple name from the assembly's metadata.</summary>
    public string Name { get; }

    /// <summary>Full names of every type defined in the assembly, except the &lt;Module&gt; type.</summary>
    public IEnumerable<string> TypeNames => Module.TypeNames;

    /// <summary>Every non-generic static method of a non-generic type, as (type full name, method name).</summary>
    public IEnumerable<(string Type, string Method)> StaticMethods => Module.StaticMethods;
}
