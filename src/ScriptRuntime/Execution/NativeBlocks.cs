namespace ScriptRuntime.Execution;

/// <summary>The unmanaged memory that script code on this thread owns (localloc blocks). Every
/// access through an unmanaged pointer is checked against it, so that damaged or hostile IL that
/// turns an integer into a pointer gets an exception instead of reading the host's memory.</summary>
internal static class NativeBlocks
{
    [ThreadStatic] private static List<(long Start, long End)>? t_blocks;

    public static void Add(IntPtr start, long length) => (t_blocks ??= new()).Add(((long)start, (long)start + length));

    public static void Remove(IntPtr start)
    {
        var blocks = t_blocks;
        if (blocks is null)
            return;
        for (int i = blocks.Count - 1; i >= 0; i--)
        {
            if (blocks[i].Start == (long)start)
            {
                ForgetSlotPointers(blocks[i].Start, blocks[i].End);
                blocks.RemoveAt(i);
                return;
            }
        }
    }

    // The address of a local, a field or an element is a managed pointer in slot form (see
    // Slot), which has no raw address. Stored into a block, it leaves a cookie there that stands
    // for it, and a load of a pointer-sized value that finds its cookie at the same address gets
    // the slot pointer back. One entry per address, dropped with the block. Cookies are
    // non-canonical addresses, so arithmetic on one and a dereference fail the block check.

    [ThreadStatic] private static Dictionary<long, (long Cookie, Slot Pointer)>? t_slotPointers;
    [ThreadStatic] private static long t_cookies;

    private const long CookieBase = 0x5C0F_0000_0000_0000;

    /// <summary>True when some block of this thread holds a slot pointer.</summary>
    public static bool HoldsSlotPointers => t_slotPointers is { Count: > 0 };

    /// <summary>The cookie to write at <paramref name="address"/> for a slot pointer.</summary>
    public static long RememberSlotPointer(long address, in Slot pointer)
    {
        long cookie = CookieBase | (++t_cookies & 0xFFFF_FFFF_FFFF);
        (t_slotPointers ??= new())[address] = (cookie, pointer);
        return cookie;
    }

    /// <summary>The slot pointer whose cookie was read from <paramref name="address"/>.</summary>
    public static bool TryRecallSlotPointer(long address, long raw, out Slot pointer)
    {
        if (t_slotPointers is { } table && table.TryGetValue(address, out var entry) && entry.Cookie == raw)
        {
            pointer = entry.Pointer;
            return true;
        }
        pointer = default;
        return false;
    }

    private static void ForgetSlotPointers(long start, long end)
    {
        if (t_slotPointers is not { Count: > 0 } table)
            return;
        foreach (long address in table.Keys.Where(a => a >= start && a < end).ToArray())
            table.Remove(address);
    }

    /// <summary>Throws unless [address, address + size) lies inside one block.</summary>
    public static void Check(long address, long size)
    {
        var blocks = t_blocks;
        if (blocks is not null && size >= 0)
        {
            for (int i = blocks.Count - 1; i >= 0; i--)
            {
                var (start, end) = blocks[i];
                if (address >= start && address <= end - size)
                    return;
            }
        }
        if (address == 0)
            throw new NullReferenceException();
        throw ScriptErrors.Invalid(null, $"access through an unmanaged pointer 0x{address:X} outside the memory the script allocated");
    }
}
