namespace Engine.Text;

/// <summary>
/// One font file, from the system or shipped as an asset: its coverage, metrics and bytes.
/// The character map and metrics are read once at load; the file bytes are kept only once the
/// face is used for drawing (a face probed for coverage by the fallback search drops them and
/// reads them again if it is ever needed).
/// </summary>
public sealed class FontFace
{
    static int nextId;

    readonly OpenTypeFile file;
    byte[]? data;

    /// <summary>Small number unique within the process; keys glyph caches.</summary>
    internal int Id { get; }

    /// <summary>Family name, e.g. "DejaVu Sans".</summary>
    public string Family { get; }

    /// <summary>Style name, e.g. "Book" or "Regular".</summary>
    public string Style { get; }

    /// <summary>Where the font came from: a file path or the asset name it was shipped as.</summary>
    public string Source { get; }

    /// <summary>True for fonts given as bytes (shipped with the content), false for files on disk.</summary>
    public bool IsShipped { get; }

    /// <summary>Number of code points the font covers.</summary>
    public int CodepointCount => file.CodepointCount;

    FontFace(OpenTypeFile file, string source, byte[]? data, bool shipped)
    {
        this.file = file;
        this.data = data;
        Id = Interlocked.Increment(ref nextId);
        Source = source;
        IsShipped = shipped;
        Family = file.Family.Length > 0 ? file.Family : Path.GetFileNameWithoutExtension(source);
        Style = file.Style;
    }

    /// <summary>Reads a .ttf or .otf file. Throws <see cref="InvalidDataException"/> (naming the file)
    /// for collections and damaged files.</summary>
    /// A file read with its data kept is parsed once per run and shared: faces never change.
    public static FontFace LoadFile(string path, bool keepData = true)
    {
        if (!keepData) return ReadFile(path, keepData: false);
        var lazy = filesRead.GetOrAdd(path, p => new Lazy<FontFace>(() => ReadFile(p, keepData: true)));
        try { return lazy.Value; }
        catch { filesRead.TryRemove(path, out _); throw; } // a file fixed later is read again
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<FontFace>> filesRead = new(StringComparer.Ordinal);

    static FontFace ReadFile(string path, bool keepData)
    {
        var bytes = File.ReadAllBytes(path);
        return new FontFace(OpenTypeFile.Parse(bytes, path), path, keepData ? bytes : null, shipped: false);
    }

    /// <summary>A font shipped as bytes (a content asset); <paramref name="name"/> appears in errors and logs.</summary>
    public static FontFace FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new FontFace(OpenTypeFile.Parse(bytes, name), name, bytes, shipped: true);
    }

    /// <summary>True when the font's character map covers <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => file.GlyphIndex(codepoint) != 0;

    /// <summary>The whole file, read again from disk if it was dropped after a coverage probe.</summary>
    internal byte[] Data => data ??= File.ReadAllBytes(Source);

    // ---- metrics at a pixel size -------------------------------------------------------------

    /// <summary>Pixel height from ascender to descender (the rasteriser's size unit) for an em of
    /// <paramref name="emPixels"/>; at least 1.</summary>
    internal int RasterHeight(int emPixels) =>
        Math.Max(1, (int)MathF.Round(emPixels * (float)(file.Ascent - file.Descent) / file.UnitsPerEm));

    /// <summary>Pixels per font unit when rasterised at <paramref name="rasterHeight"/>.</summary>
    internal float Scale(int rasterHeight) => rasterHeight / (float)(file.Ascent - file.Descent);

    internal int AscentUnits => file.Ascent;
    internal int DescentUnits => file.Descent;
    internal int LineGapUnits => file.LineGap;

    /// <summary>Advance of a code point in font units (0 when not covered).</summary>
    internal int AdvanceUnits(int codepoint)
    {
        int glyph = file.GlyphIndex(codepoint);
        return glyph == 0 ? 0 : file.AdvanceUnits(glyph);
    }

    public override string ToString() => Style.Length > 0 ? $"{Family} {Style} ({Source})" : $"{Family} ({Source})";
}
