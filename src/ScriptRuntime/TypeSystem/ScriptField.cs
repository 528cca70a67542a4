using System.Reflection.Metadata;

namespace ScriptRuntime.TypeSystem;

/// <summary>A field of a script type: an index into the instance's field slots, or into the
/// type's static slots.</summary>
internal sealed class ScriptField
{
    internal ScriptField(ScriptType owner, FieldDefinitionHandle handle, string name, RtType type, bool isStatic, int index)
    {
        Owner = owner;
        Handle = handle;
        Name = name;
        Type = type;
        IsStatic = isStatic;
        Index = index;
    }

    public ScriptType Owner { get; }

    internal FieldDefinitionHandle Handle { get; }

    public string Name { get; }

    public RtType Type { get; }

    public bool IsStatic { get; }

    /// <summary>Slot index in the instance fields or in <see cref="ScriptType.Statics"/>.</summary>
    public int Index { get; }

    /// <summary>Field attributes (public, literal, init-only...).</summary>
    internal System.Reflection.FieldAttributes Attributes { get; init; }

    public override string ToString() => $"{Owner.FullName}::{Name}";
}
