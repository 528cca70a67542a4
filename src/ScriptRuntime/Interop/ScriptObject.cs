using ScriptRuntime.Execution;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>An instance of a script class, or a boxed script struct. Host code that calls
/// ToString, Equals or GetHashCode reaches the script's overrides.</summary>
// Public: the host's cross-binding adaptors set Companion on plain script instances.
public sealed class ScriptObject : IScriptObject
{
    internal ScriptObject(ScriptType type, Slot[] fields)
    {
        ScriptType = type;
        Fields = fields;
    }

    public ScriptType ScriptType { get; private set; }

    /// <summary>For a struct value: the slot that owns it (its array and index), or null. Only the
    /// owner writes a later value into it in place (see <see cref="ValueSlots"/>); class
    /// instances and boxed structs have no owner.</summary>
    internal Slot[]? OwnerSlots;
    internal int OwnerIndex;

    /// <summary>For a struct value that is an element of an array or a host list of its type:
    /// that array or list (the index is <see cref="OwnerIndex"/>), or null. Writes through an
    /// element address, and stores into the element, change the box in place only when the
    /// element owns it and no host code can hold it (see <see cref="Arrays.OwnElement"/> and
    /// <see cref="OwnerStamp"/>); otherwise the element takes a copy first.</summary>
    internal object? OwnerElements;

    /// <summary>The host-activity count at which the owning element last checked this box
    /// (<see cref="HostEpoch"/>): <see cref="HostEpoch.Unseen"/> in an array host code has never
    /// been handed.</summary>
    internal long OwnerStamp;

    object?[]? IScriptObject.ElementArray { get => OwnerElements as object?[]; set => OwnerElements = value; }

    int IScriptObject.ElementIndex { get => OwnerIndex; set => OwnerIndex = value; }

    long IScriptObject.ElementStamp { get => OwnerStamp; set => OwnerStamp = value; }

    public Slot[] Fields { get; private set; }

    /// <summary>The host companion that stands for this object in host code, when its class has
    /// a registered cross-binding adaptor and a companion was made or attached.</summary>
    public object? Companion { get; set; }

    public void Attach(ScriptType type, Slot[] fields)
    {
        ScriptType = type;
        Fields = fields;
    }

    /// <summary>A copy of a struct value (fields copied, nested structs copied too), owned by no slot.</summary>
    internal ScriptObject CloneValue() => new(ScriptType, ScriptType.CopyFields(Fields));

    /// <summary>A copy of any script struct value (plain or generated host class).</summary>
    internal static IScriptObject CloneValue(IScriptObject value) => value is ScriptObject so ? so.CloneValue()
        : ProxyBuilder.Create(value.ScriptType, value.ScriptType.CopyFields(value.Fields));

    public override string? ToString() =>
        ObjectMethods.ToString(this) ?? ScriptType.FullName;

    public override bool Equals(object? obj) =>
        ObjectMethods.Equals(this, obj) ?? (ScriptType.IsValueType ? ObjectMethods.ValueEquals(this, obj) : ReferenceEquals(this, obj));

    public override int GetHashCode() =>
        ObjectMethods.GetHashCode(this) ?? (ScriptType.IsValueType ? ObjectMethods.ValueHash(this) : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this));
}
