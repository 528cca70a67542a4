namespace ScriptRuntime;

/// <summary>The family of a <see cref="ScriptExecutionException"/> or <see cref="ScriptLoadException"/>:
/// whose fault it is and what can be done about it.</summary>
public enum ScriptErrorKind
{
    /// <summary>The input is malformed: a damaged image or metadata, invalid IL (unknown opcode,
    /// stack underflow, a branch into no instruction, a token of the wrong kind), or a reference
    /// to a type or member that does not exist. The content has to be rebuilt.</summary>
    MalformedInput,
    /// <summary>A valid construct the runtime does not carry out (jmp, vararg calls, typed
    /// references, reading some types through unmanaged pointers...).</summary>
    Unsupported,
    /// <summary>The host's sandbox policy refuses a host type or member the script uses.</summary>
    Refused,
    /// <summary>A limit of the runtime was reached (call depth, frame size).</summary>
    Limit,
    /// <summary>The script did something that cannot be carried out although the runtime
    /// understood it: memory access outside what it allocated, a call through a pointer that is
    /// no method, an instance of an abstract type, a host adaptor or redirection that misbehaved.</summary>
    InvalidOperation,
    /// <summary>A fault of the runtime itself: the translator's or interpreter's own code failed
    /// (an unexpected host exception from our code, or bookkeeping that disagrees with itself).
    /// Not the content's fault; worth a report with the message and inner exception.</summary>
    InternalFault,
}
