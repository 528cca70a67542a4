using System.Runtime.CompilerServices;
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>The bytes of a script struct in unmanaged memory (stackalloc blocks, pinned arrays).
/// Script code keeps a struct value in slots like any other; whenever one crosses an unmanaged
/// pointer (ldobj, stobj, cpobj, initobj, or a field reached through the pointer; ECMA-335
/// III.4.13, 4.29, 4.4, 4.5, 4.10, 4.28, 4.11) its fields are converted from or to these bytes.
/// Only a struct whose fields are all unmanaged (primitives, enums, pointers and other such
/// structs) has a native form, which is all that C# lets a pointer designate; its fields sit
/// where <see cref="Layout.Sequential"/> puts them, so that sizeof and pointer arithmetic agree
/// with the loads and stores.</summary>
internal sealed unsafe class NativeLayout
{
    // Weak keys: a layout must not keep the types of an unloaded domain alive.
    private static readonly ConditionalWeakTable<ScriptType, NativeLayout> Layouts = new();

    private readonly ScriptType _type;
    private readonly RtType[] _fieldTypes;
    private readonly int[] _offsets;
    private readonly int[] _sizes;
    /// <summary>The layout of each field that is itself a struct (null for scalar fields).</summary>
    private readonly NativeLayout?[] _nested;

    /// <summary>The size of the struct in bytes (its sizeof).</summary>
    public int Size { get; }

    private NativeLayout(ScriptType type)
    {
        _type = type;
        var fields = type.InstanceFields;
        (_offsets, Size, _) = Layout.Sequential(type);
        _fieldTypes = fields.Select(f => f.Type).ToArray();
        _sizes = _fieldTypes.Select(Layout.SizeOf).ToArray();
        _nested = new NativeLayout?[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            var t = fields[i].Type;
            if (t is ScriptType { Kind: SlotKind.ScriptStruct } inner)
                _nested[i] = Of(inner);
            else if (!IsScalar(t))
                throw ScriptErrors.Unsupported(null,
                    $"{type.FullName} cannot be used through an unmanaged pointer: its field {fields[i].Name} is a {t.FullName}, which has no unmanaged form");
        }
    }

    /// <summary>The native form of a script struct; a clear error when it has none (a field of a
    /// reference or host struct type).</summary>
    public static NativeLayout Of(ScriptType type) => Layouts.GetValue(type, static t => new NativeLayout(t));

    /// <summary>Primitives, enums (of the script or the host), native integers, function
    /// pointers and unmanaged pointers: one number in a slot's number half.</summary>
    private static bool IsScalar(RtType t) =>
        t is PointerType { IsManaged: false } || (t.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R8 && t.Prim != Prim.None);

    /// <summary>A field of a script struct reached through a pointer (the operand of the pointer
    /// field instructions); the struct's layout is found on the first access through an
    /// unmanaged pointer, so that structs without a native form still work through managed ones.</summary>
    internal sealed class Field(ScriptField member)
    {
        private NativeLayout? _layout;

        public NativeLayout Layout => _layout ??= Of(member.Owner);

        /// <summary>The script field this is.</summary>
        public ScriptField Member => member;

        public override string ToString() => member.ToString();
    }

    /// <summary>A new struct value read from the bytes at <paramref name="address"/>.</summary>
    public IScriptObject Load(byte* address)
    {
        NativeBlocks.Check((long)address, Size);
        var value = _type.NewValue();
        ReadFields(address, value.Fields);
        return value;
    }

    /// <summary>Writes a struct value (null stands for the default) to the bytes at <paramref name="address"/>.</summary>
    public void Store(byte* address, object? value)
    {
        NativeBlocks.Check((long)address, Size);
        // Padding ends up zeroed, as after a copy of a zero-initialised struct.
        new Span<byte>(address, Size).Clear();
        if (value is IScriptObject v)
            WriteFields(address, v.Fields);
    }

    /// <summary>ldfld through an unmanaged pointer to the struct: only the field's bytes are read.</summary>
    public void LoadField(byte* address, int index, ref Slot dst)
    {
        byte* at = address + _offsets[index];
        if (_nested[index] is { } nested)
        {
            dst.R = nested.Load(at);
            return;
        }
        NativeBlocks.Check((long)at, _sizes[index]);
        Indirect.ReadScalar(_fieldTypes[index], at, ref dst);
    }

    /// <summary>stfld through an unmanaged pointer to the struct: only the field's bytes are written.</summary>
    public void StoreField(byte* address, int index, in Slot value)
    {
        byte* at = address + _offsets[index];
        if (_nested[index] is { } nested)
        {
            nested.Store(at, value.R);
            return;
        }
        NativeBlocks.Check((long)at, _sizes[index]);
        Indirect.WriteScalar(_fieldTypes[index], at, value);
    }

    /// <summary>ldflda through an unmanaged pointer: the field's address (nothing is accessed yet).</summary>
    public long FieldAddress(long address, int index) => address + _offsets[index];

    private void ReadFields(byte* address, Slot[] fields)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            if (_nested[i] is { } nested)
                nested.ReadFields(address + _offsets[i], ((IScriptObject)fields[i].R!).Fields);
            else
                Indirect.ReadScalar(_fieldTypes[i], address + _offsets[i], ref fields[i]);
        }
    }

    private void WriteFields(byte* address, Slot[] fields)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            if (_nested[i] is { } nested)
            {
                if (fields[i].R is IScriptObject inner)
                    nested.WriteFields(address + _offsets[i], inner.Fields);
            }
            else
            {
                Indirect.WriteScalar(_fieldTypes[i], address + _offsets[i], fields[i]);
            }
        }
    }
}
