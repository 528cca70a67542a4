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
                blocks.RemoveAt(i);
                return;
            }
        }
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
