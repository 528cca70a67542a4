namespace ScriptRuntime.Execution;

/// <summary>One translated instruction (see <see cref="Op"/> for the meaning of the fields).</summary>
internal struct Instr
{
    public Op Op;
    public int A;
    public int B;
    public int C;
    public long K;
    public object? X;

    public override readonly string ToString() => Disassembler.Format(this);
}
