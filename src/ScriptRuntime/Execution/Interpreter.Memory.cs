using System.Runtime.CompilerServices;

namespace ScriptRuntime.Execution;

// Addresses of pinned host objects (fixed over arrays and strings).
internal sealed partial class Interpreter
{
    /// <summary>conv.u / conv.i of a managed pointer. A pointer into a string or a host array of
    /// unmanaged elements becomes the element's real address, its object pinned by the top frame
    /// until it returns. Pointers into the interpreter's own storage (registers, fields of script
    /// objects) have no address, since slots do not hold the bytes of their values: they stay
    /// managed pointers, as do unmanaged ones.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PinAddress(ref Slot pointer, ref Slot dst)
    {
        ref FrameMemory? memory = ref _frames[_depth - 1].Memory;
        if (pointer.R is { } target and not Slot[])
        {
            if (memory is not null && memory.TryAddressOfPinned(target, pointer.I, out long address))
            {
                dst.I = address;
                dst.R = null;
                return;
            }
            if (FrameMemory.CanPin(target))
            {
                dst.I = (memory ??= new FrameMemory()).Pin(target, pointer.I);
                dst.R = null;
                return;
            }
        }
        dst = pointer;
    }
}
