using System.Globalization;

namespace Engine;

/// <summary>
/// The content manifest "res/manifest_&lt;version&gt;.dat": five lines per bundle, bare LF line feeds,
/// a final LF. The content builder writes it with <see cref="Format"/> and checks it with
/// <see cref="Parse"/>; the shell's catalogue reads the same records line by line with
/// <see cref="RecordStarts"/>, <see cref="SplitList"/> and <see cref="TryReadInteger"/>, leniently, as
/// a phone must (a record it cannot use is left out, a broken one ends the reading).
/// <code>
/// common_3f2a9c1e.ab                                        bundle file name
/// Assets/Resources/dll.bytes,Assets/Resources/dll.sig,…     asset paths, ","-separated
/// 48213                                                     file size in bytes
/// 0                                                         load level (3 = on demand)
/// 1,2                                                       record numbers of dependencies (empty: none)
/// </code>
/// The shell reads the lines as they are, with no trimming, so <see cref="Format"/> refuses anything
/// that would change the reading: line breaks or "," inside a name, or numbers out of range.
/// </summary>
public static class ContentManifest
{
    /// <summary>Lines per bundle record.</summary>
    public const int LinesPerRecord = 5;

    /// <summary>How the shell reads a manifest's integers: decimal, an optional sign, white space
    /// around it allowed (so a CR left before the line feed does no harm).</summary>
    public const NumberStyles IntegerStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    /// <summary>Separator of the asset paths and of the dependencies within their line.</summary>
    public const char ListSeparator = ',';

    // ---------------------------------------------------------------- Writing

    /// <summary>The manifest text of <paramref name="records"/>. Throws <see cref="ArgumentException"/>
    /// naming the record for anything a reader would take differently.</summary>
    public static string Format(IReadOnlyList<ManifestRecord> records)
    {
        var lines = new List<string>(records.Count * LinesPerRecord);
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            string where = $"manifest record {i} ({r.BundleFile})";
            if (SafePath.FindProblem(r.BundleFile) is { } problem) throw new ArgumentException($"{where}: unsafe bundle file name: {problem}");
            if (r.Assets.Count == 0) throw new ArgumentException($"{where}: a bundle needs at least one asset");
            foreach (var asset in r.Assets)
                if (AssetNameProblem(asset) is { } assetProblem) throw new ArgumentException($"{where}: asset \"{asset}\": {assetProblem}");
            if (r.Size < 0) throw new ArgumentException($"{where}: negative size {r.Size}");
            foreach (int d in r.Dependencies)
                if (d < 0 || d >= records.Count) throw new ArgumentException($"{where}: dependency {d} is not a record number (0..{records.Count - 1})");

            lines.Add(r.BundleFile);
            lines.Add(string.Join(ListSeparator, r.Assets));
            lines.Add(r.Size.ToString(CultureInfo.InvariantCulture));
            lines.Add(r.Level.ToString(CultureInfo.InvariantCulture));
            lines.Add(string.Join(ListSeparator, r.Dependencies.Select(d => d.ToString(CultureInfo.InvariantCulture))));
        }
        return lines.Count == 0 ? "" : string.Join("\n", lines) + "\n";
    }

    /// <summary>Why <paramref name="asset"/> cannot stand in a manifest's asset line, or null.</summary>
    public static string? AssetNameProblem(string asset)
    {
        if (asset.Length == 0) return "the name is empty";
        if (asset.Contains(ListSeparator)) return "it contains \",\", which separates the asset paths of a record";
        if (asset.Any(char.IsControl)) return "it contains a line break or another control character";
        return null;
    }

    // ---------------------------------------------------------------- Reading

    /// <summary>Reads a manifest as <see cref="Format"/> writes it, strictly: any deviation is a
    /// <see cref="FormatException"/> that names <paramref name="origin"/> and the line.</summary>
    public static IReadOnlyList<ManifestRecord> Parse(string text, string origin)
    {
        FormatException Bad(int line, string problem) => new($"{origin}, line {line}: {problem}");

        if (text.Contains('\r')) throw Bad(text[..text.IndexOf('\r')].Count(c => c == '\n') + 1, "CR line break (manifests use bare LF)");
        if (text.Length == 0) return [];
        if (!text.EndsWith('\n')) throw Bad(text.Count(c => c == '\n') + 1, "the file does not end with a line feed");
        var lines = text[..^1].Split('\n');
        if (lines.Length % LinesPerRecord != 0)
            throw Bad(lines.Length, $"{lines.Length} lines is not a whole number of {LinesPerRecord}-line records");

        int count = lines.Length / LinesPerRecord;
        var records = new List<ManifestRecord>(count);
        for (int i = 0; i < count; i++)
        {
            int first = i * LinesPerRecord;
            int LineNo(int k) => first + k + 1;
            string file = lines[first];
            if (SafePath.FindProblem(file) is { } problem) throw Bad(LineNo(0), $"bundle file name {LogText.Quote(file)} is not safe: {problem}");
            var assets = SplitList(lines[first + 1]);
            if (assets.Any(a => a.Length == 0)) throw Bad(LineNo(1), "empty asset path");
            // What the writer refuses the reader refuses too, so a manifest that reads can be written again.
            foreach (var asset in assets)
                if (AssetNameProblem(asset) is { } assetProblem) throw Bad(LineNo(1), $"asset path {LogText.Quote(asset)}: {assetProblem}");
            int size = StrictInteger(lines[first + 2], () => Bad(LineNo(2), $"size {LogText.Quote(lines[first + 2])} is not a decimal integer"));
            if (size < 0) throw Bad(LineNo(2), $"negative size {size}");
            int level = StrictInteger(lines[first + 3], () => Bad(LineNo(3), $"level {LogText.Quote(lines[first + 3])} is not a decimal integer"));
            var deps = new List<int>();
            if (lines[first + 4].Length > 0)
            {
                foreach (var item in SplitList(lines[first + 4]))
                {
                    int d = StrictInteger(item, () => Bad(LineNo(4), $"dependency {LogText.Quote(item)} is not a decimal integer"));
                    if (d < 0 || d >= count) throw Bad(LineNo(4), $"dependency {d} is not a record number (0..{count - 1})");
                    deps.Add(d);
                }
            }
            records.Add(new ManifestRecord(file, assets, size, level, deps));
        }
        return records;
    }

    /// <summary>The index of the first line of each record in a manifest of <paramref name="lineCount"/>
    /// lines (the text split at LF): 0, 5, 10, … while below <paramref name="lineCount"/> − 1, so the
    /// empty element after a final line feed is no record and a text without one is read whole. A last
    /// record may have fewer than five lines; the reader decides what that means.</summary>
    public static IEnumerable<int> RecordStarts(int lineCount)
    {
        for (int i = 0; i < lineCount - 1; i += LinesPerRecord) yield return i;
    }

    /// <summary>The items of an asset or dependency line, nothing trimmed, empty items kept.</summary>
    public static string[] SplitList(string line) => line.Split(ListSeparator);

    /// <summary>Reads an integer of a manifest the way the shell does (<see cref="IntegerStyle"/>).</summary>
    public static bool TryReadInteger(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out value);

    static int StrictInteger(string text, Func<FormatException> fail) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : throw fail();
}
