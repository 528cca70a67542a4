using System.Text;
using Engine.Backends;

namespace Engine.Text;

/// <summary>
/// Lays a string out in a rectangle: picks a font per character through the fallback chain,
/// breaks lines (explicit breaks and word wrap), aligns lines and places glyphs from the cache.
/// Its working lists are reused from one layout to the next.
/// </summary>
internal sealed class TextLayoutBuilder
{
    enum ItemKind : byte { Glyph, Space, Newline, ZeroWidth, Box }

    /// <summary>One character on its way through layout; advance in logical pixels.</summary>
    struct Item
    {
        public int CharIndex;
        public int Codepoint;
        public ItemKind Kind;
        public FontFace? Face;
        public float Advance;
        public CachedGlyph Glyph;
    }

    // Replacement box proportions, in ems: advance, box width, box height above the baseline.
    const float BoxAdvanceEm = 0.6f, BoxWidthEm = 0.45f, BoxHeightEm = 0.7f;

    // Tab stops every this many space widths.
    const int TabSpaces = 4;

    readonly FontLibrary library;
    readonly GlyphCache glyphs;
    readonly List<Item> items = [];
    readonly List<LineSpan> lines = [];

    /// <summary>A line as a range of items [Start, End) and its width without trailing spaces.</summary>
    readonly record struct LineSpan(int Start, int End, float Width);

    public TextLayoutBuilder(FontLibrary library, GlyphCache glyphs)
    {
        this.library = library;
        this.glyphs = glyphs;
    }

    public TextLayout Build(string text, int em, Vector2 box, TextAlignment alignment, float lineSpacing, bool wrap)
    {
        var metrics = LineMetrics.For(library, em);
        float lineHeight = metrics.LineHeight * lineSpacing;

        CollectItems(text, em);
        BreakLines(wrap && box.x > 0 ? box.x : float.PositiveInfinity);

        // Vertical placement: all lines, the last one without its line gap.
        int n = lines.Count;
        float textHeight = n == 0 ? 0 : (n - 1) * lineHeight + metrics.Ascent + metrics.Descent;
        float top = (box.y - textHeight) * alignment.VerticalFactor();
        float widest = 0;
        var placed = new List<PlacedGlyph>(items.Count);
        var finalLines = new TextLine[n];
        for (int l = 0; l < n; l++)
        {
            var line = lines[l];
            float x = MathF.Round((box.x - line.Width) * alignment.HorizontalFactor());
            float baseline = MathF.Round(top + metrics.Ascent + l * lineHeight);
            finalLines[l] = new TextLine(CharStart(line), CharEnd(line), x, line.Width, baseline);
            widest = Math.Max(widest, line.Width);
            PlaceLine(line, x, baseline, em, placed);
        }
        float outline = Math.Max(1f, MathF.Round(em / 16f));
        return new TextLayout(text, em, box, alignment, lineSpacing, placed.ToArray(), finalLines,
            new Vector2(widest, textHeight), library.Version, outline);
    }

    // ---- Characters to items ----------------------------------------------------------------

    void CollectItems(string text, int em)
    {
        items.Clear();
        int index = 0, previous = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (!(cp == '\n' && previous == '\r')) items.Add(MakeItem(cp, index, em));
            index += rune.Utf16SequenceLength;
            previous = cp;
        }
    }

    Item MakeItem(int cp, int charIndex, int em)
    {
        var item = new Item { CharIndex = charIndex, Codepoint = cp };
        if (LineBreaking.IsNewline(cp)) { item.Kind = ItemKind.Newline; return item; }
        if (LineBreaking.IsZeroWidth(cp) && cp != 0x200B) { item.Kind = ItemKind.ZeroWidth; return item; }

        bool isSpace = LineBreaking.IsBreakableSpace(cp) || LineBreaking.IsGlue(cp) || Rune.IsWhiteSpace(new Rune(cp));
        int lookup = cp == '\t' ? ' ' : cp;
        var face = library.Resolve(lookup);
        if (face == null)
        {
            if (isSpace || cp == 0x200B)
            {
                // A space no font has still separates words; zero-width space stays zero.
                item.Kind = cp == 0x200B ? ItemKind.ZeroWidth : ItemKind.Space;
                item.Advance = cp == 0x200B ? 0 : em * 0.25f;
                return item;
            }
            if (library.FirstMissing(cp))
                Log.Warning($"TEXT: no font has U+{cp:X4}, drawing a box");
            item.Kind = ItemKind.Box;
            item.Advance = MathF.Round(em * BoxAdvanceEm);
            return item;
        }

        int height = face.RasterHeight(em);
        item.Face = face;
        item.Advance = face.AdvanceUnits(lookup) * face.Scale(height) * (cp == '\t' ? TabSpaces : 1);
        if (isSpace)
        {
            item.Kind = LineBreaking.IsBreakableSpace(cp) ? ItemKind.Space : ItemKind.Glyph;
            return item; // nothing to draw
        }
        item.Kind = ItemKind.Glyph;
        item.Glyph = glyphs.Get(face, height, cp);
        return item;
    }

    // ---- Line breaking ------------------------------------------------------------------------

    /// <summary>Greedy breaking: a line takes characters until the next one would overflow, then ends
    /// at the last break opportunity (or before the overflowing character when a word is too long).</summary>
    void BreakLines(float maxWidth)
    {
        lines.Clear();
        int start = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Kind == ItemKind.Newline)
            {
                EndLine(start, i);
                start = i + 1;
                lastBreak = -1;
                x = 0;
                continue;
            }
            if (i > start && CanBreakBefore(i)) lastBreak = i;
            bool overflows = item.Kind != ItemKind.Space && item.Advance > 0 && x + item.Advance > maxWidth + 0.01f;
            if (overflows && i > start)
            {
                int breakAt = lastBreak > start ? lastBreak : i;
                EndLine(start, breakAt);
                start = breakAt;
                lastBreak = -1;
                x = 0;
                for (int j = breakAt; j < i; j++) x += items[j].Advance;
            }
            x += item.Advance;
        }
        EndLine(start, items.Count);
    }

    /// <summary>Looks past zero-width characters on the left so that e.g. a variation selector does not hide a break.</summary>
    bool CanBreakBefore(int i)
    {
        int after = items[i].Codepoint;
        if (items[i].Kind == ItemKind.ZeroWidth && after != 0x200B) return false;
        int j = i - 1;
        while (j >= 0 && items[j].Kind == ItemKind.ZeroWidth && items[j].Codepoint != 0x200B) j--;
        if (j < 0 || items[j].Kind == ItemKind.Newline) return false;
        return LineBreaking.CanBreakBetween(items[j].Codepoint, after);
    }

    void EndLine(int start, int end)
    {
        // Trailing spaces hang: they do not count for the width that alignment uses.
        int visibleEnd = end;
        while (visibleEnd > start && items[visibleEnd - 1].Kind is ItemKind.Space or ItemKind.ZeroWidth) visibleEnd--;
        float width = 0;
        for (int i = start; i < visibleEnd; i++) width += items[i].Advance;
        lines.Add(new LineSpan(start, end, width));
    }

    /// <summary>Text index of a line's first character (for an empty last line, the end of the text).</summary>
    int CharStart(LineSpan line) =>
        line.Start < items.Count ? items[line.Start].CharIndex : items.Count > 0 ? CharAfter(items.Count - 1) : 0;

    int CharEnd(LineSpan line) => line.End > line.Start ? CharAfter(line.End - 1) : CharStart(line);

    int CharAfter(int item) => items[item].CharIndex + new Rune(items[item].Codepoint).Utf16SequenceLength;

    // ---- Placement ----------------------------------------------------------------------------

    void PlaceLine(LineSpan line, float x, float baseline, int em, List<PlacedGlyph> placed)
    {
        float pen = x;
        for (int i = line.Start; i < line.End; i++)
        {
            var item = items[i];
            switch (item.Kind)
            {
                case ItemKind.Glyph:
                    var g = item.Glyph;
                    var dest = g.Page.IsValid
                        ? new Rect(MathF.Round(pen) + g.Left, baseline + g.Top, g.Source.width, g.Source.height)
                        : new Rect(MathF.Round(pen), baseline, 0, 0);
                    placed.Add(new PlacedGlyph(item.CharIndex, item.Codepoint, item.Face, dest, g.Page, g.Source));
                    break;
                case ItemKind.Space:
                    placed.Add(new PlacedGlyph(item.CharIndex, item.Codepoint, item.Face, new Rect(MathF.Round(pen), baseline, 0, 0), default, default));
                    break;
                case ItemKind.Box:
                    float boxLeft = MathF.Round(pen + (item.Advance - em * BoxWidthEm) / 2);
                    float boxHeight = MathF.Round(em * BoxHeightEm);
                    placed.Add(new PlacedGlyph(item.CharIndex, item.Codepoint, null,
                        new Rect(boxLeft, baseline - boxHeight, MathF.Round(em * BoxWidthEm), boxHeight), default, default));
                    break;
            }
            pen += item.Advance;
        }
    }
}
