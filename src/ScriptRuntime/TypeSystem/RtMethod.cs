namespace ScriptRuntime.TypeSystem;

/// <summary>A method as a call target: a script method (interpreted) or a host method (called
/// through a generated stub).</summary>
internal abstract class RtMethod
{
    public abstract string Name { get; }

    public abstract RtType DeclaringType { get; }

    /// <summary>Parameter types without <c>this</c>, as the script sees them.</summary>
    public RtType[] Params { get; protected set; } = Array.Empty<RtType>();

    public RtType Return { get; protected set; } = null!;

    public bool IsStatic { get; protected set; }

    public bool IsVirtual { get; protected set; }

    public bool IsAbstract { get; protected set; }

    public bool IsConstructor { get; protected set; }

    /// <summary>Number of argument slots including <c>this</c>.</summary>
    public int ArgCount => Params.Length + (IsStatic ? 0 : 1);

    public override string ToString() => $"{DeclaringType.FullName}.{Name}";
}
