using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptRuntime.Execution;

/// <summary>The unmanaged memory that one frame holds until it returns: its stackalloc blocks
/// (localloc, ECMA-335 III.3.47) and the host objects it pinned to take their address (fixed
/// over arrays and strings, where C# turns a pinned managed pointer into an unmanaged one with
/// conv.u; II.7.1.2). Both are registered with <see cref="NativeBlocks"/> while they live, so
/// that every access through the addresses stays checked, also after the frame has returned.</summary>
internal sealed unsafe class FrameMemory
{
    private List<IntPtr>? _blocks;
    private List<PinnedObject>? _pins;

    /// <summary>A pinned object: where its elements start and how large each one is.</summary>
    private readonly record struct PinnedObject(object Target, GCHandle Handle, long Start, int ElementSize);

    /// <summary>A zeroed block of <paramref name="size"/> bytes.</summary>
    public long Allocate(long size)
    {
        if (size < 0 || size > 1 << 24)
            throw new StackOverflowException("localloc of an invalid size");
        var p = NativeMemory.AllocZeroed((nuint)Math.Max(1, size));
        (_blocks ??= new List<IntPtr>()).Add((IntPtr)p);
        NativeBlocks.Add((IntPtr)p, Math.Max(1, size));
        return (long)p;
    }

    /// <summary>True for the objects whose elements can be reached by address: strings and
    /// one-dimensional host arrays of primitives, enums and pointers. Arrays of structs keep
    /// their managed pointers, whose loads and stores know the element type.</summary>
    public static bool CanPin(object target) => ElementSize(target) > 0;

    /// <summary>The address of element <paramref name="index"/> of an object this frame has
    /// already pinned (fixed in a loop pins once); false when it has not.</summary>
    public bool TryAddressOfPinned(object target, long index, out long address)
    {
        if (_pins is { } pins)
        {
            foreach (var pin in pins)
            {
                if (ReferenceEquals(pin.Target, target))
                {
                    address = pin.Start + index * pin.ElementSize;
                    return true;
                }
            }
        }
        address = 0;
        return false;
    }

    /// <summary>Pins a string or array (see <see cref="CanPin"/>) until the frame returns and
    /// gives the address of element <paramref name="index"/>.</summary>
    public long Pin(object target, long index)
    {
        var added = PinObject(target);
        (_pins ??= new List<PinnedObject>()).Add(added);
        return added.Start + index * added.ElementSize;
    }

    private static PinnedObject PinObject(object target)
    {
        int elementSize = ElementSize(target);
        var handle = GCHandle.Alloc(target, GCHandleType.Pinned);
        // For a string this is its first character; C# also lets code read the terminating zero.
        long start = (long)handle.AddrOfPinnedObject();
        long length = target is string s ? ((long)s.Length + 1) * sizeof(char) : ((Array)target).LongLength * elementSize;
        NativeBlocks.Add((IntPtr)start, length);
        return new PinnedObject(target, handle, start, elementSize);
    }

    private static int ElementSize(object target)
    {
        if (target is string)
            return sizeof(char);
        if (target is not Array array || !array.GetType().IsSZArray || array.GetType().GetElementType() is not { } element)
            return 0;
        if (element.IsPointer)
            return IntPtr.Size;
        return element.IsPrimitive || element.IsEnum ? RuntimeHelpers.SizeOf(element.TypeHandle) : 0;
    }

    /// <summary>Frees the blocks and unpins the objects (the frame returns).</summary>
    public void Release()
    {
        if (_blocks is { } blocks)
        {
            foreach (var p in blocks)
            {
                NativeBlocks.Remove(p);
                NativeMemory.Free((void*)p);
            }
        }
        if (_pins is { } pins)
        {
            foreach (var pin in pins)
            {
                NativeBlocks.Remove((IntPtr)pin.Start);
                pin.Handle.Free();
            }
        }
    }
}
