using System.Reflection;
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>unbox (a pointer into a box) and the cast error message of the host.</summary>
internal static class Boxes
{
    public static void Unbox(RtType type, object? box, ref Slot dst)
    {
        if (box is null)
            throw new NullReferenceException();
        if (type.Kind == SlotKind.ScriptStruct)
        {
            if (box is not IScriptObject so || !ReferenceEquals(so.ScriptType, type))
                throw CastError(box, type);
            dst.R = box;
            dst.I = -1;
            return;
        }
        Slot value = default;
        Values.Unbox(type, box, ref value);
        dst.R = new BoxCell(type, value);
        dst.I = 0;
    }

    public static InvalidCastException CastError(object o, RtType type) =>
        new($"Unable to cast object of type '{Values.TypeName(o)}' to type '{type.FullName.Replace('/', '+')}'.");

    /// <summary>The content of a host box as a pointer target (boxes are read-only through it).</summary>
    private sealed class BoxCell : RefCell
    {
        private readonly RtType _type;
        private Slot _value;

        public BoxCell(RtType type, Slot value)
        {
            _type = type;
            _value = value;
        }

        public override object? Load() => Values.Box(_type, _value);

        public override void Store(object? value) => Values.FromHost(_type, value, ref _value);
    }
}

/// <summary>A pointer to a field of a host object or struct (ldflda on host fields).</summary>
internal sealed class HostFieldCell : RefCell
{
    private readonly FieldInfo _field;
    private readonly object? _owner;

    private HostFieldCell(FieldInfo field, object? owner)
    {
        _field = field;
        _owner = owner;
    }

    public static RefCell Create(HostField field, object? owner) =>
        new HostFieldCell(field.Field, owner is ValueBox vb ? vb : owner);

    public override object? Load() => _field.GetValue(_owner is ValueBox vb ? vb.ToObject() : _owner);

    public override void Store(object? value)
    {
        if (_owner is ValueBox vb)
        {
            object? boxed = vb.ToObject();
            _field.SetValue(boxed, value);
            vb.SetObject(boxed);
        }
        else
        {
            _field.SetValue(_owner, value);
        }
    }
}
