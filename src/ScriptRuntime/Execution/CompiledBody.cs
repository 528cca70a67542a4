using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>A translated method body: the instructions, the frame layout and the exception
/// clauses with instruction indices.</summary>
internal sealed class CompiledBody
{
    public required ScriptMethod Method { get; init; }

    public required Instr[] Code;

    /// <summary>The IL offset each instruction came from (for stack traces and errors).</summary>
    public required int[] IlOffsets;

    /// <summary>Registers in a frame: arguments, locals, hidden registers, evaluation stack.</summary>
    public required int FrameSize;

    public required int ArgCount;

    public required int LocalCount;

    /// <summary>Locals that need a fresh value at entry (structs), with their types.</summary>
    public required (int Register, RtType Type)[] ValueLocals
    {
        get => _valueLocals;
        init
        {
            _valueLocals = value;
            HasValueLocals = value.Length != 0;
        }
    }

    private readonly (int Register, RtType Type)[] _valueLocals = [];

    /// <summary>True when <see cref="ValueLocals"/> is not empty (read by every call).</summary>
    public bool HasValueLocals { get; private init; }

    public required Clause[] Clauses;

    /// <summary>Bodies of other methods copied into this one, in instruction order.</summary>
    public InlinedRange[] Inlined = [];

    /// <summary>The inlined methods running at an instruction index with their IL offsets,
    /// innermost first: a method inlined into one that was inlined here lies inside its range
    /// (or fills it) and comes after it in <see cref="Inlined"/>.</summary>
    public IEnumerable<(ScriptMethod Method, int IlOffset)> InlinedAt(int index) =>
        Inlined.Select((range, order) => (range, order)).Where(r => index >= r.range.Start && index < r.range.End)
            .OrderBy(r => r.range.End - r.range.Start).ThenByDescending(r => r.order)
            .Select(r => (r.range.Method, r.range.IlOffsets[index - r.range.Start]));

    /// <summary>The IL offset of an instruction index (for messages).</summary>
    public int IlOffsetOf(int index) => index >= 0 && index < IlOffsets.Length ? IlOffsets[index] : -1;
}

/// <summary>Kind of an exception clause (ECMA-335 II.19).</summary>
internal enum ClauseKind : byte { Catch, Filter, Finally, Fault }

/// <summary>An exception clause with instruction indices.</summary>
internal sealed class Clause
{
    public ClauseKind Kind;
    public int TryStart, TryEnd, HandlerStart, HandlerEnd, FilterStart;
    public RtType? CatchType;

    /// <summary>Register that receives the exception at handler (or filter) entry.</summary>
    public int ExceptionRegister;

    /// <summary>Hidden register that keeps the exception for rethrow.</summary>
    public int SaveRegister;

    public bool TryContains(int ip) => ip >= TryStart && ip < TryEnd;

    public bool HandlerContains(int ip) => ip >= HandlerStart && ip < HandlerEnd;
}
