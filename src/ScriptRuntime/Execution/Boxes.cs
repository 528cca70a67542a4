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

/// <summary>A pointer to a field of a host object or struct (ldflda on host fields). The struct
/// may be in a value box (a variable), an element of a host array, or itself a field reached
/// through another such pointer (a tuple inside a tuple); loads and stores go through the
/// container each time, so they see and change the value where it lives.</summary>
internal sealed class HostFieldCell : RefCell
{
    private readonly FieldInfo _field;
    private readonly object? _owner;

    /// <summary>The element index when the owner is a host array of the field's struct.</summary>
    private readonly long _index;

    private HostFieldCell(FieldInfo field, object? owner, long index)
    {
        _field = field;
        _owner = owner;
        _index = index;
    }

    /// <summary>A pointer to the field of what the pointer (or object reference) p designates.</summary>
    public static RefCell Create(HostField field, ref Slot p)
    {
        object? owner = Pointers.Target(ref p);
        bool element = field.Field.DeclaringType!.IsValueType && owner is Array && p.R is not Slot[];
        return new HostFieldCell(field.Field, owner, element ? p.I : -1);
    }

    /// <summary>A pointer to a static host field.</summary>
    public static RefCell CreateStatic(HostField field) => new HostFieldCell(field.Field, null, -1);

    /// <summary>The struct or object that holds the field, sharing the values inside it.</summary>
    private object? Container() => _owner switch
    {
        ValueBox vb => vb.ToSharedObject(),
        RefCell cell => cell.Load(),
        Array array when _index >= 0 => array.GetValue(_index),
        var other => other,
    };

    public override object? Load() => _field.GetValue(Container());

    public override void Store(object? value)
    {
        if (!_field.DeclaringType!.IsValueType || _owner is not (ValueBox or RefCell or Array))
        {
            _field.SetValue(_owner, value);
            return;
        }
        object? boxed = Container();
        _field.SetValue(boxed, value);
        switch (_owner)
        {
            case ValueBox vb: vb.SetObject(boxed); break;
            case RefCell cell: cell.Store(boxed); break;
            case Array array: array.SetValue(boxed, _index); break;
        }
    }
}
