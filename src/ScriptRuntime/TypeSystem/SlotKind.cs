namespace ScriptRuntime.TypeSystem;

/// <summary>How a value of a type sits in a <see cref="Execution.Slot"/>, which is also its
/// CIL evaluation-stack type (ECMA-335 I.12.3.2.1).</summary>
internal enum SlotKind : byte
{
    /// <summary>int32 and everything narrower (bool, char, int8..uint32), in <c>I</c>.</summary>
    I4,
    /// <summary>int64, uint64 and native integers, in <c>I</c>.</summary>
    I8,
    /// <summary>float32 and float64, widened to double, in <c>D</c>.</summary>
    R8,
    /// <summary>An object reference, in <c>R</c>.</summary>
    Ref,
    /// <summary>A script struct: <c>R</c> is a <see cref="Interop.ScriptObject"/> owned by the slot.</summary>
    ScriptStruct,
    /// <summary>A host struct: <c>R</c> is a <see cref="Interop.ValueBox"/> owned by the slot.</summary>
    HostStruct,
    /// <summary>A managed or unmanaged pointer (see <see cref="Execution.Slot"/>).</summary>
    Ptr,
    /// <summary>No value (a void return).</summary>
    Void,
}

/// <summary>The exact primitive a slot value stands for, so that stores, array elements and
/// boxes get the right width and sign (ECMA-335 I.8.2.2).</summary>
internal enum Prim : byte
{
    None, Bool, Char, I1, U1, I2, U2, I4, U4, I8, U8, R4, R8, I, U,
}
