using System.Text;

namespace ScriptRuntime.Bench;

/// <summary>Collects the measurements and renders them as one Markdown table with the ratios
/// against the JIT, Lua and Jint, the interpreter's allocation, and a summary against the goals.</summary>
public sealed class Report
{
    private const int Jit = 0, Interpreter = 1, Lua = 2, Jint = 3;

    private readonly List<(Kernel Kernel, IReadOnlyList<Measurement?> Row)> _rows = new();
    private readonly List<string> _notes = new();

    public void Add(Kernel kernel, IReadOnlyList<Measurement?> row) => _rows.Add((kernel, row));

    public void Note(string line) => _notes.Add(line);

    public string ToMarkdown()
    {
        var md = new StringBuilder();
        md.AppendLine("| kernel | size | JIT ms | interp. ms | Lua ms | Jint ms | interp./JIT | interp./Lua | interp./Jint | interp. B/iteration | interp. B/call | results agree |");
        md.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (var (kernel, row) in _rows)
        {
            md.Append($"| {kernel.Name} | {kernel.Size} | {Ms(row[Jit])} | {Ms(row[Interpreter])} | {Ms(row[Lua])} | {Ms(row[Jint])} ");
            md.Append($"| {Ratio(row[Interpreter], row[Jit])} | {Ratio(row[Interpreter], row[Lua])} | {Ratio(row[Interpreter], row[Jint])} ");
            md.AppendLine($"| {Bytes(row[Interpreter]?.BytesPerIteration)} | {Bytes(row[Interpreter]?.BytesPerCall)} | {Agreement(row)} |");
        }
        md.AppendLine();
        md.AppendLine(Summary());
        foreach (string note in _notes)
            md.AppendLine($"- {note}");
        return md.ToString();
    }

    private string Summary()
    {
        var complete = _rows.Where(r => r.Row.All(m => m is not null)).ToList();
        if (complete.Count == 0)
            return "- no kernel ran on every engine";
        var vsJit = complete.Select(r => r.Row[Interpreter]!.Milliseconds / r.Row[Jit]!.Milliseconds).Order().ToArray();
        int fasterThanJint = complete.Count(r => r.Row[Interpreter]!.Milliseconds < r.Row[Jint]!.Milliseconds);
        int notSlowerThanLua = complete.Count(r => r.Row[Interpreter]!.Milliseconds <= r.Row[Lua]!.Milliseconds);
        var numeric = complete.Where(r => r.Kernel.Numeric).ToList();
        int numericAllocationFree = numeric.Count(r => r.Row[Interpreter]!.BytesPerIteration < 0.5);
        return string.Join("\n",
            $"- median interpreter/JIT slowdown: {Median(vsJit):F1}x (goal at most 30x)",
            $"- faster than Jint on {fasterThanJint} of {complete.Count} kernels (goal: all)",
            $"- no slower than Lua 5.4 on {notSlowerThanLua} of {complete.Count} kernels (goal: at least half)",
            $"- integer and floating-point kernels without steady-state allocation: {numericAllocationFree} of {numeric.Count} (goal: all)");
    }

    private static double Median(double[] sorted) => sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    private static string Ms(Measurement? m) => m is null ? "error" : m.Milliseconds.ToString(m.Milliseconds < 10 ? "F2" : "F1");

    private static string Ratio(Measurement? a, Measurement? b) => a is null || b is null ? "–" : (a.Milliseconds / b.Milliseconds).ToString("F2") + "x";

    private static string Bytes(double? b) => b is null ? "–" : b.Value < 10 ? b.Value.ToString("F2") : b.Value.ToString("F0");

    // Checksums agree when equal to within rounding (the float kernels may differ in the last digits
    // between engines that evaluate the same formula in a different order).
    private static string Agreement(IReadOnlyList<Measurement?> row)
    {
        var reference = row[Jit];
        if (reference is null)
            return "no JIT result";
        var disagreeing = row.Where(m => m is not null && Math.Abs(m.Checksum - reference.Checksum) > 1e-9 * Math.Max(1, Math.Abs(reference.Checksum)))
            .Select(m => $"{m!.Engine} {m.Checksum}").ToList();
        return disagreeing.Count == 0 ? "yes" : "NO: JIT " + reference.Checksum + ", " + string.Join(", ", disagreeing);
    }
}
