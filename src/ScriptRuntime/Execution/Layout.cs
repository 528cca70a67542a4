using System.Runtime.CompilerServices;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>Sizes of types for sizeof (ECMA-335 III.4.25): host types as the host lays them out,
/// script structs with sequential layout and natural alignment.</summary>
internal static class Layout
{
    public static int SizeOf(RtType type) => SizeAndAlign(type).Size;

    /// <summary>The byte offset of each instance field of a script struct (in field index
    /// order), its size and its alignment: fields in declaration order, each at the next
    /// multiple of its own alignment, the size rounded up to the largest alignment.</summary>
    public static (int[] Offsets, int Size, int Align) Sequential(ScriptType st)
    {
        var fields = st.InstanceFields;
        var offsets = new int[fields.Length];
        int offset = 0, align = 1;
        for (int i = 0; i < fields.Length; i++)
        {
            var (s, a) = SizeAndAlign(fields[i].Type);
            offsets[i] = (offset + a - 1) / a * a;
            offset = offsets[i] + s;
            align = Math.Max(align, a);
        }
        int natural = Math.Max(1, (offset + align - 1) / align * align);
        return (offsets, Math.Max(natural, st.ExplicitSize), align);
    }

    private static (int Size, int Align) SizeAndAlign(RtType type)
    {
        switch (type)
        {
            case ScriptType st when st.Kind == SlotKind.ScriptStruct:
                var (_, size, align) = Sequential(st);
                return (size, align);
            case ScriptType st2 when st2.IsEnum:
                return Primitive(st2.EnumUnderlying!);
            case ScriptType:
            case SzArrayType:
                return (IntPtr.Size, IntPtr.Size);
            case PointerType:
                return (IntPtr.Size, IntPtr.Size);
            default:
                return Primitive(type.Erased);
        }
    }

    private static (int, int) Primitive(Type t)
    {
        if (!t.IsValueType)
            return (IntPtr.Size, IntPtr.Size);
        int size = (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!;
        return (size, Math.Min(size, 8) is var a && a > 0 && (a & (a - 1)) == 0 ? a : 8);
    }
}
