using System.Globalization;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The content manifest "res/manifest_&lt;version&gt;.dat": five lines per bundle, bare LF line feeds,
/// a final LF.
/// <code>
/// common_3f2a9c1e.ab                                        bundle file name
/// Assets/Resources/dll.bytes,Assets/Resources/dll.sig,…     asset paths, ","-separated
/// 48213                                                     file size in bytes
/// 0                                                         load level (3 = on demand)
/// 1,2                                                       record numbers of dependencies (empty: none)
/// </code>
/// The player reads the lines as they are, with no trimming, so the builder refuses anything that would
/// change the reading: line breaks or "," inside a name, or numbers out of range.
/// </summary>
public static class ManifestFile
{
    /// <summary>Lines per bundle record.</summary>
    public const int LinesPerRecord = 5;

    /// <summary>The load level of bundles fetched on demand; every other level is fetched at start-up.</summary>
    public const int OnDemandLevel = 3;

    /// <summary>The manifest text of <paramref name="records"/>.</summary>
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
            lines.Add(string.Join(",", r.Assets));
            lines.Add(r.Size.ToString(CultureInfo.InvariantCulture));
            lines.Add(r.Level.ToString(CultureInfo.InvariantCulture));
            lines.Add(string.Join(",", r.Dependencies.Select(d => d.ToString(CultureInfo.InvariantCulture))));
        }
        return lines.Count == 0 ? "" : string.Join("\n", lines) + "\n";
    }

    /// <summary>Why <paramref name="asset"/> cannot stand in a manifest's asset line, or null.</summary>
    public static string? AssetNameProblem(string asset)
    {
        if (asset.Length == 0) return "the name is empty";
        if (asset.Contains(',')) return "it contains \",\", which separates the asset paths of a record";
        if (asset.Any(char.IsControl)) return "it contains a line break or another control character";
        return null;
    }

    /// <summary>Reads a manifest written by <see cref="Format"/>, strictly: any deviation is a
    /// <see cref="BuildFailure"/> that names <paramref name="origin"/> and the line.</summary>
    public static IReadOnlyList<ManifestRecord> Parse(string text, string origin)
    {
        BuildFailure Bad(int line, string problem) =>
            new($"{origin}, line {line}: {problem}", "rebuild the version with the content builder");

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
            if (SafePath.FindProblem(file) is { } problem) throw Bad(LineNo(0), $"bundle file name \"{InputChecks.Printable(file)}\" is not safe: {problem}");
            var assets = lines[first + 1].Split(',');
            if (assets.Any(a => a.Length == 0)) throw Bad(LineNo(1), "empty asset path");
            int size = ParseInt(lines[first + 2], () => Bad(LineNo(2), $"size \"{lines[first + 2]}\" is not a decimal integer"));
            if (size < 0) throw Bad(LineNo(2), $"negative size {size}");
            int level = ParseInt(lines[first + 3], () => Bad(LineNo(3), $"level \"{lines[first + 3]}\" is not a decimal integer"));
            var deps = new List<int>();
            if (lines[first + 4].Length > 0)
            {
                foreach (var item in lines[first + 4].Split(','))
                {
                    int d = ParseInt(item, () => Bad(LineNo(4), $"dependency \"{item}\" is not a decimal integer"));
                    if (d < 0 || d >= count) throw Bad(LineNo(4), $"dependency {d} is not a record number (0..{count - 1})");
                    deps.Add(d);
                }
            }
            records.Add(new ManifestRecord(file, assets, size, level, deps));
        }
        return records;
    }

    static int ParseInt(string text, Func<BuildFailure> fail) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : throw fail();
}
