namespace Engine.Text;

/// <summary>
/// The fonts text can use and the order they are tried in, per glyph.
///
/// The fallback chain starts with a shipped primary font if the content adds one, then the
/// default system fonts: a Latin/Cyrillic/Arabic font (DejaVu Sans where installed) and a
/// Chinese font (Droid Sans Fallback where installed; it lacks Latin). A code point none of them
/// covers is looked up in every other installed font, regular styles first, and the answer is
/// cached. A code point that no font has resolves to null; the text renderer then draws a box.
/// Use on the main thread.
/// </summary>
public sealed class FontLibrary
{
    // ---- Settings --------------------------------------------------------------------------

    /// <summary>Families tried for the first font of the chain, best first (Linux, Windows, macOS).</summary>
    static readonly string[] PrimaryFamilies = ["DejaVu Sans", "Noto Sans", "Liberation Sans", "Segoe UI", "Arial", "Helvetica"];

    /// <summary>Families tried for Chinese (simplified and traditional), best first.</summary>
    static readonly string[] CjkFamilies = ["Droid Sans Fallback", "Noto Sans CJK SC", "Noto Sans SC", "SimHei", "Arial Unicode MS", "WenQuanYi Zen Hei"];

    // ---- State -----------------------------------------------------------------------------

    readonly List<FontFace> chain = [];
    readonly List<SystemFontInfo> others = [];
    readonly Dictionary<string, FontFace?> probed = new(StringComparer.Ordinal);
    readonly Dictionary<int, FontFace?> resolved = [];
    readonly HashSet<int> warnedMissing = [];

    /// <summary>The fonts tried in order for every glyph, before the search of other installed fonts.</summary>
    public IReadOnlyList<FontFace> Chain => chain;

    /// <summary>Counts changes to the chain; layouts made under an older version are stale.</summary>
    public int Version { get; private set; }

    /// <summary>A library over the fonts installed on this machine, with the default chain.</summary>
    public static FontLibrary CreateDefault() => new(SystemFontLocator.Installed);

    /// <summary>Finds the installed fonts and reads the default chain's files on a worker thread, so
    /// that the first text drawn later does not wait for them (a start-up saving).</summary>
    public static Task Prefetch() => Task.Run(() => { _ = CreateDefault(); });

    /// <summary>A library over <paramref name="systemFonts"/>; with <paramref name="buildDefaultChain"/>
    /// the default chain is picked from them, otherwise the chain starts empty.</summary>
    public FontLibrary(IReadOnlyList<SystemFontInfo> systemFonts, bool buildDefaultChain = true)
    {
        var candidates = systemFonts.Where(f => SystemFontLocator.IsLoadableFontFile(f.Path)).ToList();
        if (buildDefaultChain)
        {
            AddFirstFound(candidates, PrimaryFamilies);
            AddFirstFound(candidates, CjkFamilies);
        }
        var inChain = chain.Select(f => f.Source).ToHashSet(StringComparer.Ordinal);
        others.AddRange(candidates
            .Where(f => !inChain.Contains(f.Path))
            .OrderBy(f => StyleRank(f.Style))
            .ThenBy(f => f.Path, StringComparer.Ordinal));
        if (chain.Count == 0 && buildDefaultChain)
            Log.Warning("TEXT: none of the default fonts is installed; glyphs come from whatever installed font covers them");
    }

    // ---- Adding fonts ----------------------------------------------------------------------

    /// <summary>Adds a font shipped as bytes (a content asset). <paramref name="asPrimary"/> puts it
    /// first in the chain (the game's own look); otherwise it is tried after the chain's fonts.
    /// A collection or damaged file is logged and ignored (null).</summary>
    public FontFace? AddFont(string name, byte[] bytes, bool asPrimary = false)
    {
        FontFace face;
        try { face = FontFace.FromBytes(name, bytes); }
        catch (InvalidDataException e)
        {
            Log.Warning($"{e.Message}; font ignored");
            return null;
        }
        Insert(face, asPrimary);
        return face;
    }

    /// <summary>Adds a font file from disk to the chain, like <see cref="AddFont"/>.</summary>
    public FontFace? AddFontFile(string path, bool asPrimary = false)
    {
        FontFace face;
        try { face = FontFace.LoadFile(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"TEXT: [{path}] cannot be used as a font ({e.Message}); font ignored");
            return null;
        }
        Insert(face, asPrimary);
        return face;
    }

    void Insert(FontFace face, bool asPrimary)
    {
        if (asPrimary) chain.Insert(0, face);
        else chain.Add(face);
        resolved.Clear();
        Version++;
        Log.Info($"TEXT: font {face} added to the chain at position {(asPrimary ? 0 : chain.Count - 1)}");
    }

    // ---- Lookup ----------------------------------------------------------------------------

    /// <summary>The font that draws <paramref name="codepoint"/>: the first of the chain that covers
    /// it, else the first other installed font that does, else null.</summary>
    public FontFace? Resolve(int codepoint)
    {
        if (resolved.TryGetValue(codepoint, out var known)) return known;
        FontFace? found = null;
        foreach (var face in chain)
            if (face.HasGlyph(codepoint)) { found = face; break; }
        found ??= SearchOthers(codepoint);
        resolved[codepoint] = found;
        return found;
    }

    /// <summary>True the first time it is asked about <paramref name="codepoint"/>, so a missing
    /// character is reported once per library.</summary>
    internal bool FirstMissing(int codepoint) => warnedMissing.Add(codepoint);

    FontFace? SearchOthers(int codepoint)
    {
        foreach (var info in others)
        {
            var face = Probe(info.Path);
            if (face != null && face.HasGlyph(codepoint)) return face;
        }
        return null;
    }

    /// <summary>Loads an installed font's coverage once; a damaged file is logged once and skipped.</summary>
    FontFace? Probe(string path)
    {
        if (probed.TryGetValue(path, out var face)) return face;
        try { face = FontFace.LoadFile(path, keepData: false); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"TEXT: [{path}] skipped in the fallback search ({e.Message})");
            face = null;
        }
        probed[path] = face;
        return face;
    }

    void AddFirstFound(List<SystemFontInfo> candidates, string[] families)
    {
        foreach (var family in families)
        {
            var best = candidates
                .Where(f => string.Equals(f.Family, family, StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => StyleRank(f.Style))
                .ThenBy(f => f.Path.Length)
                .Select(f => (SystemFontInfo?)f)
                .FirstOrDefault();
            if (best == null) continue;
            try
            {
                chain.Add(FontFace.LoadFile(best.Value.Path));
                return;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"TEXT: [{best.Value.Path}] cannot be used as a font ({e.Message}); trying the next family");
            }
        }
    }

    /// <summary>0 for the upright regular weight, higher for styles a fallback should avoid.</summary>
    static int StyleRank(string style)
    {
        var s = style.ToLowerInvariant();
        if (s is "" or "regular" or "book" or "normal" or "roman" or "medium") return 0;
        int rank = 1;
        if (s.Contains("bold") || s.Contains("black") || s.Contains("light") || s.Contains("thin")) rank++;
        if (s.Contains("italic") || s.Contains("oblique")) rank += 2;
        if (s.Contains("condensed") || s.Contains("narrow")) rank++;
        return rank;
    }
}
