using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>Function pointers made by ldftn: the slot keeps the method in R and a tagged number
/// in I, so that the pointer survives being stored as a native integer (arrays, fields of
/// function-pointer type) and calli can find the method again.</summary>
internal static class FunctionPointers
{
    private const long Tag = 0x7F5C_0000_0000_0000;
    private static readonly List<RtMethod> Methods = new();
    private static readonly Dictionary<RtMethod, long> Ids = new(ReferenceEqualityComparer.Instance);

    public static long IdOf(RtMethod method)
    {
        lock (Methods)
        {
            if (!Ids.TryGetValue(method, out long id))
            {
                Methods.Add(method);
                Ids[method] = id = Tag | (long)Methods.Count;
            }
            return id;
        }
    }

    public static RtMethod? Find(in Slot slot)
    {
        if (slot.R is RtMethod m)
            return m;
        long id = slot.I;
        if ((id & ~0xFFFF_FFFFL) != Tag)
            return null;
        lock (Methods)
        {
            int index = (int)(id & 0xFFFF_FFFF) - 1;
            return index >= 0 && index < Methods.Count ? Methods[index] : null;
        }
    }
}
