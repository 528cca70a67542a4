using System.Runtime.CompilerServices;
using ScriptRuntime.Interop;

namespace ScriptRuntime.Execution;

/// <summary>
/// Host struct boxes kept for the slots that own them while those slots hold something else. A
/// register of a frame often alternates between an object and a struct value (<c>image.color.a</c>:
/// the image, then its colour); the box it owned is then no longer in the slot, and the next
/// struct result would need a new one. Each interpreter keeps such boxes in a small table indexed
/// by the slot's address; a box is taken back only by the slot it records as its owner (see
/// <see cref="ValueSlots"/>), so no two slots ever share one, and a box that was handed away
/// (disowned) is never taken. A table entry that another slot's box replaced, or a slot that moved
/// with its stack chunk, only costs a new box.
/// </summary>
internal sealed class SpareBoxes
{
    private const int Size = 256;
    private readonly ValueBox?[] _boxes = new ValueBox?[Size];

    /// <summary>The table of the interpreter this thread last ran, if any.</summary>
    public static SpareBoxes? OfThread => Interpreter.LastOfThread?.Spares;

    private static unsafe int IndexOf(ref Slot slot) => (int)((nuint)Unsafe.AsPointer(ref slot) >> 4) & (Size - 1);

    /// <summary>Remembers a box that slot owns.</summary>
    public void Keep(ValueBox box, ref Slot slot) => _boxes[IndexOf(ref slot)] = box;

    /// <summary>The box of type T that slot owns and no longer holds, or null.</summary>
    public ValueBox<T>? Find<T>(ref Slot slot) =>
        _boxes[IndexOf(ref slot)] is ValueBox<T> box && ValueSlots.IsOwner(box.OwnerSlots, box.OwnerIndex, ref slot) ? box : null;

    /// <summary>The box of this host type that slot owns and no longer holds, or null.</summary>
    public ValueBox? Find(ref Slot slot, Type valueType) =>
        _boxes[IndexOf(ref slot)] is { } box && box.ValueType == valueType && ValueSlots.IsOwner(box.OwnerSlots, box.OwnerIndex, ref slot) ? box : null;
}
