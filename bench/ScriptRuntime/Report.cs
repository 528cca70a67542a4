/*
 * Turns rows of measurements into a Markdown report: a table, then summary lines, then free notes.
 * The caller fills it through Add and Note in the order the lines should appear, and ToMarkdown
 * only reads the two lists. A null entry in a row means that the engine has no result for that
 * kernel; the cell helpers print it as a dash, and the summary leaves out the kernels it cannot
 * compare.
 */
using System.Text;

namespace ScriptRuntime.Bench;

/// <summary>Collects the measurements and renders them as one Markdown table with the ratios
/// against the JIT, Lua and Jint, the interpreter's allocation, and a summary against the goals.</summary>
public sealed class Report
{
    /// <summary>
    /// Positions in a row, which must match the order of the engines list that Program builds; a
    /// row needs all four entries, null where there is no result.
    /// </summary>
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
            // With no interpreter result, ?. yields a null double, which Bytes prints as a dash.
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
        var timed = _rows.Where(r => r.Row[Jit] is not null && r.Row[Interpreter] is not null).ToList();
        // Average throws on an empty sequence and Median needs at least one value, so this exit
        // protects both.
        if (timed.Count == 0)
            return "- no kernel ran on both the JIT and the interpreter";
        double VsJit((Kernel Kernel, IReadOnlyList<Measurement?> Row) r) => r.Row[Interpreter]!.Milliseconds / r.Row[Jit]!.Milliseconds;
        var ratios = timed.Select(VsJit).Order().ToArray();
        // Averaging logarithms gives the geometric mean: 4x and 9x yield the square root of 36,
        // 6x, where the plain mean would be 6.5x.
        double geometricMean = Math.Exp(ratios.Average(Math.Log));
        var above40 = timed.Where(r => VsJit(r) > 40).Select(r => $"{r.Kernel.Name} {VsJit(r):F0}x").ToList();
        var structs = timed.Where(r => r.Kernel.Struct).ToList();
        // Missing either goal is enough to be listed, and under half a byte per iteration counts
        // as none: 18x with 0.3 B passes, while 18x with 24 B or 25x with 0 B does not.
        var structMisses = structs.Where(r => VsJit(r) > 20 || r.Row[Interpreter]!.BytesPerIteration >= 0.5)
            .Select(r => $"{r.Kernel.Name} {VsJit(r):F0}x, {Bytes(r.Row[Interpreter]!.BytesPerIteration)} B/iteration").ToList();
        var numeric = timed.Where(r => r.Kernel.Numeric).ToList();
        int numericAllocationFree = numeric.Count(r => r.Row[Interpreter]!.BytesPerIteration < 0.5);
        return string.Join("\n",
            $"- geometric mean interpreter/JIT over {timed.Count} kernels: {geometricMean:F1}x (goal at most 10x); median {Median(ratios):F1}x",
            $"- kernels slower than 40x the JIT: {(above40.Count == 0 ? "none" : string.Join("; ", above40))} (goal: none)",
            $"- struct and vector kernels within 20x and 0 B/iteration: {structs.Count - structMisses.Count} of {structs.Count}{(structMisses.Count == 0 ? "" : " (not: " + string.Join("; ", structMisses) + ")")}",
            Against(Lua, "Lua 5.4", "goal: all"),
            Against(Jint, "Jint", "goal: all"),
            $"- integer and floating-point kernels without steady-state allocation: {numericAllocationFree} of {numeric.Count} (goal: all)");
    }

    /// <summary>How many of the kernels that both run the interpreter runs faster than a peer, naming the others.</summary>
    private string Against(int peer, string name, string goal)
    {
        var both = _rows.Where(r => r.Row[peer] is not null && r.Row[Interpreter] is not null).ToList();
        // A tie counts as not faster. The printed factor is interpreter time over peer time, so 30
        // ms against 20 ms shows as 1.50x.
        var slower = both.Where(r => r.Row[Interpreter]!.Milliseconds >= r.Row[peer]!.Milliseconds)
            .Select(r => $"{r.Kernel.Name} {r.Row[Interpreter]!.Milliseconds / r.Row[peer]!.Milliseconds:F2}x").ToList();
        return $"- faster than {name} on {both.Count - slower.Count} of the {both.Count} kernels both run ({goal}){(slower.Count == 0 ? "" : "; slower on " + string.Join("; ", slower))}";
    }

    /// <summary>
    /// Expects ascending, non-empty input; for 2, 4, 6, 8 it averages the middle two and gives 5.
    /// </summary>
    private static double Median(double[] sorted) => sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    private static string Ms(Measurement? m) => m is null ? "–" : m.Milliseconds.ToString(m.Milliseconds < 10 ? "F2" : "F1");

    private static string Ratio(Measurement? a, Measurement? b) => a is null || b is null ? "–" : (a.Milliseconds / b.Milliseconds).ToString("F2") + "x";

    private static string Bytes(double? b) => b is null ? "–" : b.Value < 10 ? b.Value.ToString("F2") : b.Value.ToString("F0");

    // Checksums agree when equal to within rounding (the float kernels may differ in the last digits
    // between engines that evaluate the same formula in a different order).
    private static string Agreement(IReadOnlyList<Measurement?> row)
    {
        var reference = row[Jit];
        if (reference is null)
            return "no JIT result";
        // The tolerance is absolute for references up to 1 in magnitude and relative above: 0.5
        // allows a difference of 1e-9, 5,000,000 allows 0.005. Empty entries are skipped, not
        // counted as disagreement.
        var disagreeing = row.Where(m => m is not null && Math.Abs(m.Checksum - reference.Checksum) > 1e-9 * Math.Max(1, Math.Abs(reference.Checksum)))
            .Select(m => $"{m!.Engine} {m.Checksum}").ToList();
        return disagreeing.Count == 0 ? "yes" : "NO: JIT " + reference.Checksum + ", " + string.Join(", ", disagreeing);
    }
}
