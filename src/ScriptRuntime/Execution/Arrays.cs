using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>Array creation and the element accesses without a fast path (ECMA-335 III.4.7-4.9,
/// 4.20, 4.26): struct, enum, native-integer and mismatched element types.</summary>
internal static class Arrays
{
    /// <summary>The script element type of arrays whose host element type is erased (so that
    /// GetType reports "Ring[]" and not "Object[]").</summary>
    internal static readonly ConditionalWeakTable<Array, RtType> ScriptElementTypes = new();

    public static Array New(ArrayInfo info, long length)
    {
        // A length beyond int32 overflows as natively (newarr of a native int length on a 64-bit
        // runtime); lengths that fit but cannot be allocated raise OutOfMemoryException.
        if (length < 0 || length > int.MaxValue)
            throw new OverflowException("Arithmetic operation resulted in an overflow.");
        var t = info.HostElement;
        if (t == typeof(int)) return new int[length];
        if (ArrayCompatibility.ErasesScriptType(info.Element))
        {
            var erased = t == typeof(object) ? new object?[length] : Array.CreateInstance(t, length);
            ScriptElementTypes.AddOrUpdate(erased, info.Element);
            return erased is object?[] slotsOfObjects ? FillStructs(info, slotsOfObjects) : erased;
        }
        if (t == typeof(object)) return FillStructs(info, new object?[length]);
        if (t == typeof(Slot)) return new Slot[length];
        if (t == typeof(double)) return new double[length];
        if (t == typeof(string)) return new string?[length];
        var array = Array.CreateInstance(t, length);
        return array is object?[] objects ? FillStructs(info, objects) : array;
    }

    private static Array FillStructs(ArrayInfo info, object?[] array)
    {
        if (info.Element is ScriptType { Kind: SlotKind.ScriptStruct } st)
        {
            for (int i = 0; i < array.Length; i++)
                array[i] = Owned(st.NewValue(), array, i);
        }
        return array;
    }

    /// <summary>A struct box becomes element <paramref name="index"/>'s own, of an array or of a
    /// host list (<paramref name="owner"/>), checked at the host-activity count
    /// <paramref name="stamp"/> (<see cref="HostEpoch.Unseen"/> for an array host code has not been
    /// handed). An instance of a struct's generated host class is owned by array elements only.</summary>
    internal static object? Owned(object? value, object owner, long index, long stamp = HostEpoch.Unseen)
    {
        if (value is ScriptObject so)
        {
            so.OwnerElements = owner;
            so.OwnerIndex = (int)index;
            so.OwnerStamp = stamp;
        }
        else if (value is IScriptObject proxy)
        {
            proxy.ElementArray = owner as object?[];
            proxy.ElementIndex = (int)index;
            proxy.ElementStamp = stamp;
        }
        return value;
    }

    /// <summary>True when a box that element <paramref name="index"/> of <paramref name="owner"/>
    /// owns may be changed in place at host-activity count <paramref name="epoch"/>: host code has
    /// never been handed the array, or has not run since the box was last checked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool MayChangeInPlace(ScriptObject box, object owner, long index, long epoch) =>
        ReferenceEquals(box.OwnerElements, owner) && box.OwnerIndex == index &&
        (box.OwnerStamp == HostEpoch.Unseen || box.OwnerStamp == epoch);

    /// <summary>ldelema of a script struct element for writing, at host-activity count
    /// <paramref name="epoch"/>: an element whose box it does not own (one that host code put
    /// there, or that another container may share after host code copied the array), or whose
    /// box host code may have copied since it was last checked, gets a copy of its own first, so
    /// writes change this element only. A copy made because host code has seen the array is
    /// stamped with the count, so later writes copy again only after host code ran again.</summary>
    public static void OwnElement(Array array, long index, long epoch)
    {
        if (array is not object?[] elements)
            return;
        object? current = elements[index];
        if (current is ScriptObject so)
        {
            if (so.ScriptType.Kind != SlotKind.ScriptStruct || MayChangeInPlace(so, elements, index, epoch))
                return;
            elements[index] = Owned(so.CloneValue(), elements, index, epoch);
        }
        else if (current is IScriptObject proxy)
        {
            // A struct that implements host interfaces: an instance of its generated host class.
            if (proxy.ScriptType.Kind == SlotKind.ScriptStruct && (!ReferenceEquals(proxy.ElementArray, elements) || proxy.ElementIndex != index ||
                proxy.ElementStamp != HostEpoch.Unseen && proxy.ElementStamp != epoch))
                elements[index] = Owned(Values.CloneValue(proxy), elements, index, epoch);
        }
        else if (current is null && ScriptElementTypes.TryGetValue(elements, out var type) && type is ScriptType { Kind: SlotKind.ScriptStruct } st)
        {
            // Host code cleared the element (Array.Clear, Array.Resize): a default value.
            elements[index] = Owned(st.NewValue(), elements, index, epoch);
        }
    }
    /// <summary>An element of a script struct array as stored: null (host code cleared it) reads
    /// as the default value.</summary>
    public static object? StructElement(object? value, RtType element) =>
        value ?? (element is ScriptType st ? st.NewValue() : null);

    /// <summary>An array of script structs handed to host code, which may copy its boxes into a
    /// container of its own: the elements no longer own them (the next write through an element
    /// address copies, see <see cref="OwnElement"/>).</summary>
    public static void DisownElements(object?[] elements)
    {
        if (elements.Length == 0 || elements[0] is not IScriptObject { ScriptType.Kind: SlotKind.ScriptStruct })
            return;
        foreach (var element in elements)
        {
            if (element is ScriptObject so)
            {
                if (ReferenceEquals(so.OwnerElements, elements))
                    so.OwnerElements = null;
            }
            else if (element is IScriptObject proxy && ReferenceEquals(proxy.ElementArray, elements))
            {
                proxy.ElementArray = null;
            }
        }
    }

    /// <summary>ldelema of a reference element without the readonly prefix (III.4.9): the array's
    /// element type must be exactly the instruction's, since a store through the address is not
    /// checked. An <c>object[]</c> made by host code is taken to be of the type asked for.</summary>
    public static void CheckExactElement(Array array, RtType element)
    {
        Type actual = array.GetType().GetElementType()!;
        bool exact = ScriptElementTypes.TryGetValue(array, out var scriptElement)
            ? ReferenceEquals(scriptElement, element)
            : actual == element.Erased;
        if (!exact)
            throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
    }

    /// <summary>The constructor of a multi-dimensional array of a script type: the host array of
    /// the erased element, which records the script element type and, for a struct, holds a
    /// default struct of its own in every element.</summary>
    public static HostCall MakingScriptArray(HostCall make, ScriptType element) => new(make.Method, (s, b) =>
    {
        make.Invoke(s, b);
        var array = (Array)s[b].R!;
        ScriptElementTypes.AddOrUpdate(array, element);
        if (element.Kind != SlotKind.ScriptStruct)
            return;
        var indices = new int[array.Rank];
        for (long n = 0; n < array.LongLength; n++)
        {
            long rest = n;
            for (int d = array.Rank - 1; d >= 0; d--)
            {
                int length = array.GetLength(d);
                indices[d] = array.GetLowerBound(d) + (int)(rest % length);
                rest /= length;
            }
            array.SetValue(element.NewValue(), indices);
        }
    });

    /// <summary>The array itself when its element type has the size of T (the CLR lets int[] and
    /// uint[], byte[] and bool[] and enum arrays share instructions).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object Check<T>(object? array)
    {
        // The exact type first: a compare of the method table, where "is T[]" calls the runtime's
        // array cast (which also accepts uint[] for int[] and the like, found below).
        if (array is not null && array.GetType() == typeof(T[]))
            return array;
        return CheckCompatible<T>(array);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static object CheckCompatible<T>(object? array)
    {
        if (array is T[])
            return array;
        // bool[] and char[] share ldelem.u1/stelem.i1 and ldelem.u2/stelem.i2 with byte[] and
        // ushort[]; the type tests fold away per T.
        if ((typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte)) && array is bool[])
            return array;
        if ((typeof(T) == typeof(ushort) || typeof(T) == typeof(short)) && array is char[])
            return array;
        return CheckSlow<T>(array);
    }

    private static object CheckSlow<T>(object? array)
    {
        if (array is null)
            throw new NullReferenceException();
        if (array is Array a && a.GetType().IsSZArray && a.GetType().GetElementType() is { IsValueType: true } e &&
            !e.IsGenericType && (e.IsPrimitive || e.IsEnum) && Marshal.SizeOf(e.IsEnum ? Enum.GetUnderlyingType(e) : e == typeof(bool) ? typeof(byte) : e == typeof(char) ? typeof(ushort) : e) == Unsafe.SizeOf<T>())
            return array;
        throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
    }

    /// <summary>The array in a register as a T[]: the exact type is a compare of the method
    /// table, anything else takes the runtime's cast (covariant reference arrays, or
    /// InvalidCastException), and null stays null for the access to raise NullReferenceException.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T[] Exact<T>(object? array) =>
        array is not null && array.GetType() == typeof(T[]) ? Unsafe.As<T[]>(array) : (T[])array!;

    /// <summary>An array of references in a register that the translator sees as a string[]
    /// (string-keyed tables, names), to read from: a compare of the method table; any other
    /// array (the translator's view after a join of paths may be narrower than the value) takes
    /// the runtime's covariant cast. A string[] read as object[] gives the same references.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object?[] StringsForReading(object? array) =>
        array is not null && array.GetType() == typeof(string[]) ? Unsafe.As<object?[]>(array) : (object?[])array!;

    public static void Load(ArrayInfo info, object? array, long index, ref Slot dst) =>
        Load(info.Element, (Array)(array ?? throw new NullReferenceException()), index, ref dst);

    public static void Load(RtType element, Array array, long index, ref Slot dst)
    {
        if ((ulong)index >= (ulong)array.Length)
            throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        if (array is Slot[] pointers)
        {
            dst = pointers[index];
            return;
        }
        object? value = array is object?[] objects ? objects[index] : array.GetValue(index);
        if (element.Kind == SlotKind.ScriptStruct)
        {
            dst.R = value is null ? StructElement(null, element) : Values.CloneValue(value);
            return;
        }
        Values.FromHost(element, value, ref dst);
    }

    public static void Store(ArrayInfo info, object? array, long index, Slot value, long epoch) =>
        Store(info.Element, (Array)(array ?? throw new NullReferenceException()), index, value, epoch);

    /// <summary>stelem (or stind through an element address) at host-activity count
    /// <paramref name="epoch"/>. A script struct is copied into the box the element owns when it
    /// may change it in place (see <see cref="MayChangeInPlace"/>), so a loop storing into an
    /// array allocates nothing; otherwise the element gets a copy of its own. The value's box
    /// stays its register's.</summary>
    public static void Store(RtType element, Array array, long index, Slot value, long epoch)
    {
        if ((ulong)index >= (ulong)array.Length)
            throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        if (array is object?[] objects)
        {
            if (element.Kind != SlotKind.ScriptStruct)
                objects[index] = Values.Box(element, value);
            else if (!TryStoreInPlace(objects, index, value.R, epoch))
                objects[index] = Owned(Values.CloneValue(value.R), objects, index, epoch);
            return;
        }
        if (array is Slot[] pointers)
        {
            pointers[index] = value;
            return;
        }
        var elementType = array.GetType().GetElementType()!;
        // The array's own element type decides the width (stind.i4 into a uint[] stores bits).
        array.SetValue(element.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R8 ? BoxAs(elementType, value) : Values.Box(element, value), index);
    }

    private static bool TryStoreInPlace(object?[] objects, long index, object? value, long epoch)
    {
        if (objects[index] is not ScriptObject current || value is not ScriptObject v || !ReferenceEquals(current.ScriptType, v.ScriptType) ||
            !MayChangeInPlace(current, objects, index, epoch))
            return false;
        if (!ReferenceEquals(current, v))
            current.ScriptType.CopyFieldsInto(v.Fields, current.Fields);
        return true;
    }

    private static object BoxAs(Type t, in Slot s)
    {
        var u = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
        object boxed = Type.GetTypeCode(u) switch
        {
            TypeCode.Boolean => s.I != 0,
            TypeCode.Char => (char)s.I,
            TypeCode.SByte => (sbyte)s.I,
            TypeCode.Byte => (byte)s.I,
            TypeCode.Int16 => (short)s.I,
            TypeCode.UInt16 => (ushort)s.I,
            TypeCode.Int32 => (int)s.I,
            TypeCode.UInt32 => (uint)s.I,
            TypeCode.Int64 => s.I,
            TypeCode.UInt64 => (ulong)s.I,
            TypeCode.Single => (float)s.D,
            TypeCode.Double => s.D,
            _ when u == typeof(IntPtr) => (nint)s.I,
            _ when u == typeof(UIntPtr) => (nuint)s.I,
            _ => s.I,
        };
        return t.IsEnum ? Enum.ToObject(t, boxed) : boxed;
    }

    /// <summary>RuntimeHelpers.InitializeArray: the constant data of the image, copied raw.</summary>
    public static void Initialize(object? array, byte[] data)
    {
        var a = (Array)(array ?? throw new NullReferenceException());
        var element = a.GetType().GetElementType()!;
        if (!element.IsValueType || RuntimeHelpers.IsReferenceOrContainsReferences<byte>() )
            throw new ArgumentException("array initializer for a non-primitive array");
        int size = Marshal.SizeOf(element.IsEnum ? Enum.GetUnderlyingType(element) : element == typeof(bool) ? typeof(byte) : element == typeof(char) ? typeof(ushort) : element);
        int bytes = (int)Math.Min((long)a.Length * size, data.Length);
        ref byte target = ref MemoryMarshal.GetArrayDataReference(a);
        Unsafe.CopyBlockUnaligned(ref target, ref data[0], (uint)bytes);
    }
}
