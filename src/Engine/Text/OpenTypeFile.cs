using System.Buffers.Binary;
using System.Text;

namespace Engine.Text;

/// <summary>
/// Reads the few tables of a TrueType/OpenType file that text layout needs without rasterising:
/// the character map (which code points the font covers, and their glyph index), the horizontal
/// metrics (advances), the vertical metrics (ascent, descent, line gap) and the family name.
/// Font collections are rejected: the rasteriser reads only the first font of a file.
/// Every offset read from the file is bounds-checked, so a damaged file gives a
/// <see cref="InvalidDataException"/> naming the file and the table, never a crash.
/// </summary>
internal sealed class OpenTypeFile
{
    /// <summary>Family name from the name table ("DejaVu Sans"), or empty.</summary>
    public string Family { get; private init; } = "";

    /// <summary>Style name from the name table ("Book", "Regular", "Bold"), or empty.</summary>
    public string Style { get; private init; } = "";

    /// <summary>Font design units per em (head table).</summary>
    public int UnitsPerEm { get; private init; }

    /// <summary>Ascender above the baseline, font units, positive (hhea table).</summary>
    public int Ascent { get; private init; }

    /// <summary>Descender below the baseline, font units, negative (hhea table).</summary>
    public int Descent { get; private init; }

    /// <summary>Extra gap between lines, font units (hhea table).</summary>
    public int LineGap { get; private init; }

    // Character map as sorted runs: code points start[i]..end[i] map to glyph firstGlyph[i] + (cp - start[i]).
    int[] runStart = [];
    int[] runEnd = [];
    int[] runGlyph = [];

    // Advance widths in font units; glyphs past the end use the last entry (hmtx rule).
    ushort[] advances = [];

    /// <summary>Number of code points the character map covers.</summary>
    public int CodepointCount { get; private set; }

    /// <summary>Glyph index of a code point, 0 when the font does not cover it.</summary>
    public int GlyphIndex(int codepoint)
    {
        int lo = 0, hi = runStart.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (codepoint < runStart[mid]) hi = mid - 1;
            else if (codepoint > runEnd[mid]) lo = mid + 1;
            else return runGlyph[mid] + (codepoint - runStart[mid]);
        }
        return 0;
    }

    /// <summary>Advance width of a glyph in font units.</summary>
    public int AdvanceUnits(int glyphIndex)
    {
        if (advances.Length == 0) return 0;
        return advances[Math.Min(glyphIndex, advances.Length - 1)];
    }

    /// <summary>Parses <paramref name="data"/>; <paramref name="source"/> names the file in errors.</summary>
    public static OpenTypeFile Parse(ReadOnlySpan<byte> data, string source)
    {
        var reader = new TableReader(data, source);
        uint tag = reader.U32(0, "header");
        if (tag == Tag("ttcf"))
            throw new InvalidDataException($"FONT: [{source}] is a font collection (.ttc/.otc), which cannot be rasterised; use a single .ttf or .otf");
        if (tag != 0x00010000 && tag != Tag("OTTO") && tag != Tag("true"))
            throw new InvalidDataException($"FONT: [{source}] is not a TrueType or OpenType file");

        var head = reader.FindTable("head", required: true);
        var hhea = reader.FindTable("hhea", required: true);
        var hmtx = reader.FindTable("hmtx", required: true);
        var cmap = reader.FindTable("cmap", required: true);
        var name = reader.FindTable("name", required: false);

        int numberOfHMetrics = reader.U16(hhea.Offset + 34, "hhea");
        var file = new OpenTypeFile
        {
            UnitsPerEm = reader.U16(head.Offset + 18, "head"),
            Ascent = reader.I16(hhea.Offset + 4, "hhea"),
            Descent = reader.I16(hhea.Offset + 6, "hhea"),
            LineGap = reader.I16(hhea.Offset + 8, "hhea"),
            Family = name.Length > 0 ? ReadName(reader, name, 16, 1) : "",
            Style = name.Length > 0 ? ReadName(reader, name, 17, 2) : "",
        };
        if (file.UnitsPerEm == 0 || file.Ascent - file.Descent <= 0)
            throw new InvalidDataException($"FONT: [{source}] has zero units per em or an empty ascent-descent span");

        file.advances = new ushort[numberOfHMetrics];
        for (int i = 0; i < numberOfHMetrics; i++)
            file.advances[i] = reader.U16(hmtx.Offset + i * 4, "hmtx");

        file.ReadCharacterMap(reader, cmap);
        return file;
    }

    /// <summary>Parses a file from disk.</summary>
    public static OpenTypeFile Load(string path) => Parse(File.ReadAllBytes(path), path);

    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    // ---- cmap ----------------------------------------------------------------------------------

    void ReadCharacterMap(TableReader reader, TableReader.Table cmap)
    {
        int count = reader.U16(cmap.Offset + 2, "cmap");
        int best = -1, bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap.Offset + 4 + i * 8;
            int platform = reader.U16(rec, "cmap"), encoding = reader.U16(rec + 2, "cmap");
            int offset = cmap.Offset + (int)reader.U32(rec + 4, "cmap");
            int format = reader.U16(offset, "cmap");
            int rank = RankSubtable(platform, encoding, format);
            if (rank < bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0 || bestRank == int.MaxValue)
            throw new InvalidDataException($"FONT: [{reader.Source}] has no Unicode character map (cmap format 4 or 12)");

        var runs = new RunBuilder();
        if (reader.U16(best, "cmap") == 12) ReadFormat12(reader, best, runs);
        else ReadFormat4(reader, best, runs);
        (runStart, runEnd, runGlyph, CodepointCount) = runs.Build();
    }

    /// <summary>Lower is better: full-repertoire Unicode tables first, then BMP, then symbol.</summary>
    static int RankSubtable(int platform, int encoding, int format)
    {
        if (format == 12 && (platform == 3 && encoding == 10 || platform == 0)) return 0;
        if (format == 4 && (platform == 3 && encoding == 1 || platform == 0)) return 1;
        if (format == 4 && platform == 3 && encoding == 0) return 2;
        return int.MaxValue;
    }

    static void ReadFormat12(TableReader reader, int offset, RunBuilder runs)
    {
        uint groups = reader.U32(offset + 12, "cmap format 12");
        for (uint g = 0; g < groups; g++)
        {
            int rec = offset + 16 + (int)g * 12;
            uint start = reader.U32(rec, "cmap format 12"), end = reader.U32(rec + 4, "cmap format 12");
            uint glyph = reader.U32(rec + 8, "cmap format 12");
            if (end < start || end > 0x10FFFF) continue;
            runs.Add((int)start, (int)end, (int)glyph);
        }
    }

    static void ReadFormat4(TableReader reader, int offset, RunBuilder runs)
    {
        int segCount = reader.U16(offset + 6, "cmap format 4") / 2;
        int endCodes = offset + 14, startCodes = endCodes + segCount * 2 + 2;
        int deltas = startCodes + segCount * 2, rangeOffsets = deltas + segCount * 2;
        for (int s = 0; s < segCount; s++)
        {
            int end = reader.U16(endCodes + s * 2, "cmap format 4");
            int start = reader.U16(startCodes + s * 2, "cmap format 4");
            int delta = reader.I16(deltas + s * 2, "cmap format 4");
            int rangeOffsetAt = rangeOffsets + s * 2;
            int rangeOffset = reader.U16(rangeOffsetAt, "cmap format 4");
            if (start > end || start == 0xFFFF) continue;
            if (rangeOffset == 0)
            {
                // Glyphs follow the code points linearly, modulo 65536.
                for (int cp = start; cp <= end; cp++)
                    runs.Add(cp, cp, (cp + delta) & 0xFFFF);
                continue;
            }
            for (int cp = start; cp <= end; cp++)
            {
                int glyph = reader.U16(rangeOffsetAt + rangeOffset + (cp - start) * 2, "cmap format 4");
                if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                runs.Add(cp, cp, glyph);
            }
        }
    }

    /// <summary>Merges code point → glyph pairs into sorted linear runs, dropping glyph 0.</summary>
    sealed class RunBuilder
    {
        readonly List<(int Start, int End, int Glyph)> runs = [];

        public void Add(int start, int end, int glyph)
        {
            if (glyph == 0 && start == end) return;
            if (runs.Count > 0)
            {
                var last = runs[^1];
                if (start == last.End + 1 && glyph == last.Glyph + (start - last.Start))
                {
                    runs[^1] = (last.Start, end, last.Glyph);
                    return;
                }
            }
            runs.Add((start, end, glyph));
        }

        public (int[] Start, int[] End, int[] Glyph, int Count) Build()
        {
            runs.Sort((a, b) => a.Start.CompareTo(b.Start));
            var start = new int[runs.Count];
            var end = new int[runs.Count];
            var glyph = new int[runs.Count];
            int count = 0;
            for (int i = 0; i < runs.Count; i++)
            {
                (start[i], end[i], glyph[i]) = runs[i];
                count += end[i] - start[i] + 1;
            }
            return (start, end, glyph, count);
        }
    }

    // ---- name ----------------------------------------------------------------------------------

    /// <summary>Reads a name record, preferring <paramref name="preferredId"/> over <paramref name="fallbackId"/>,
    /// English Windows names over Mac Roman ones.</summary>
    static string ReadName(TableReader reader, TableReader.Table name, int preferredId, int fallbackId)
    {
        string? fallback = null;
        int count = reader.U16(name.Offset + 2, "name");
        int strings = name.Offset + reader.U16(name.Offset + 4, "name");
        foreach (int wanted in new[] { preferredId, fallbackId })
        {
            for (int i = 0; i < count; i++)
            {
                int rec = name.Offset + 6 + i * 12;
                int platform = reader.U16(rec, "name"), encoding = reader.U16(rec + 2, "name");
                int language = reader.U16(rec + 4, "name"), id = reader.U16(rec + 6, "name");
                if (id != wanted) continue;
                var bytes = reader.Slice(strings + reader.U16(rec + 10, "name"), reader.U16(rec + 8, "name"), "name");
                if (platform == 3 && (encoding == 1 || encoding == 10))
                {
                    var text = Encoding.BigEndianUnicode.GetString(bytes);
                    if (language == 0x409) return text;
                    fallback ??= text;
                }
                else if (platform == 1 && encoding == 0)
                    fallback ??= Encoding.Latin1.GetString(bytes);
            }
            if (fallback != null) return fallback;
        }
        return "";
    }

    /// <summary>Bounds-checked big-endian reads over the file bytes.</summary>
    ref struct TableReader(ReadOnlySpan<byte> data, string source)
    {
        readonly ReadOnlySpan<byte> data = data;
        public readonly string Source = source;

        public readonly record struct Table(int Offset, int Length);

        public readonly Table FindTable(string tag, bool required)
        {
            int count = U16(4, "table directory");
            uint wanted = Tag(tag);
            for (int i = 0; i < count; i++)
            {
                int rec = 12 + i * 16;
                if (U32(rec, "table directory") != wanted) continue;
                uint offset = U32(rec + 8, "table directory"), length = U32(rec + 12, "table directory");
                if (offset > (uint)data.Length || length > (uint)data.Length - offset)
                    throw new InvalidDataException($"FONT: [{Source}] table '{tag}' lies outside the file");
                return new Table((int)offset, (int)length);
            }
            if (required) throw new InvalidDataException($"FONT: [{Source}] lacks the '{tag}' table");
            return default;
        }

        public readonly ushort U16(int at, string table) => BinaryPrimitives.ReadUInt16BigEndian(Slice(at, 2, table));
        public readonly short I16(int at, string table) => BinaryPrimitives.ReadInt16BigEndian(Slice(at, 2, table));
        public readonly uint U32(int at, string table) => BinaryPrimitives.ReadUInt32BigEndian(Slice(at, 4, table));

        public readonly ReadOnlySpan<byte> Slice(int at, int length, string table)
        {
            if (at < 0 || length < 0 || at > data.Length - length)
                throw new InvalidDataException($"FONT: [{Source}] is truncated or damaged (reading the '{table}' table at byte {at})");
            return data.Slice(at, length);
        }
    }
}
