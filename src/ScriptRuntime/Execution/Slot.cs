using System.Runtime.InteropServices;

namespace ScriptRuntime.Execution;

/// <summary>One interpreter register: 8 bytes of number bits (<see cref="I"/> for every integer
/// kind, <see cref="D"/> for floats; float32 values are kept widened to double) and an object
/// reference. Managed pointers use both: <see cref="R"/> is the container (a slot array, a host
/// array, a struct box or a <see cref="RefCell"/>) and <see cref="I"/> the index inside it;
/// unmanaged pointers are a raw address in <see cref="I"/> with a null <see cref="R"/>.</summary>
// Public: the host's redirections, binders and generated binding stubs read and write slots.
[StructLayout(LayoutKind.Explicit)]
public struct Slot
{
    [FieldOffset(0)] public long I;
    [FieldOffset(0)] public double D;
    [FieldOffset(8)] public object? R;

    public override readonly string ToString() => R is null ? I.ToString() : $"{I}/{R}";
}
