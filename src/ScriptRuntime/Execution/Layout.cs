using System.Runtime.CompilerServices;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>Sizes of types for sizeof (ECMA-335 III.4.25): host types as the host lays them out,
/// script structs with sequential layout and natural alignment.</summary>
internal static class Layout
{
    public static int SizeOf(RtType type) => SizeAndAlign(type).Size;

    private static (int Size, int Align) SizeAndAlign(RtType type)
    {
        switch (type)
        {
            case ScriptType st when st.Kind == SlotKind.ScriptStruct:
                int offset = 0, align = 1;
                foreach (var f in st.InstanceFields)
                {
                    var (s, a) = SizeAndAlign(f.Type);
                    offset = (offset + a - 1) / a * a + s;
                    align = Math.Max(align, a);
                }
                int size = Math.Max(1, (offset + align - 1) / align * align);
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
