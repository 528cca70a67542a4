using System.Text;
using Engine.Backends;

namespace Engine.Text;

/// <summary>
/// Lays a string out in a rectangle: picks a font per character through the fallback chain,
/// breaks lines (explicit breaks and word wrap) in logical order, puts each line of a text with
/// right-to-left letters into display order (<see cref="BidiAlgorithm"/>), aligns lines and places
/// glyphs from the cache. Its working lists are reused from one layout to the next.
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

    // Bidirectional state of the current text, filled only when it has right-to-left letters.
    bool hasRightToLeft;
    BidiClass[] types = [], workTypes = [];
    byte[] levels = [], lineLevels = [], paragraphLevels = [];
    int[] visualOrder = [];
    float[] pens = [];

    /// <summary>A line as a range of items [Start, End), the end of what it shows (before the
    /// spaces that hang at its end) and its width without them.</summary>
    readonly record struct LineSpan(int Start, int End, int VisibleEnd, float Width);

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
        if (hasRightToLeft) ResolveBidiLevels();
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
        hasRightToLeft = false;
        int index = 0, previous = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (!(cp == '\n' && previous == '\r')) items.Add(MakeItem(cp, index, em));
            if (cp >= 0x0590 && BidiClasses.IsRightToLeft(BidiClasses.Of(cp))) hasRightToLeft = true;
            index += rune.Utf16SequenceLength;
            previous = cp;
        }
    }

    // ---- Bidirectional levels ----------------------------------------------------------------

    /// <summary>The embedding level of every item, paragraph by paragraph (a paragraph ends at a
    /// forced line break); line breaking does not change them.</summary>
    void ResolveBidiLevels()
    {
        int n = items.Count;
        Grow(ref types, n);
        Grow(ref workTypes, n);
        Grow(ref levels, n);
        Grow(ref lineLevels, n);
        Grow(ref paragraphLevels, n);
        Grow(ref visualOrder, n);
        for (int i = 0; i < n; i++) types[i] = items[i].Kind == ItemKind.Newline ? BidiClass.B : BidiClasses.Of(items[i].Codepoint);

        int start = 0;
        for (int i = 0; i <= n; i++)
        {
            if (i < n && items[i].Kind != ItemKind.Newline) continue;
            var paragraph = types.AsSpan(start, i - start);
            byte level = BidiAlgorithm.ParagraphLevel(paragraph);
            BidiAlgorithm.ResolveLevels(paragraph, level, workTypes.AsSpan(start, i - start), levels.AsSpan(start, i - start));
            paragraphLevels.AsSpan(start, Math.Min(i + 1, n) - start).Fill(level);
            start = i + 1;
        }
    }

    static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[Math.Max(length, array.Length * 2)];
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
    /// at the last break opportunity. A line with none, a run of words glued by no-break spaces or
    /// word joiners that is wider than the box, ends after its last glue instead; only a single word
    /// wider than the box is cut, before the overflowing character.</summary>
    void BreakLines(float maxWidth)
    {
        lines.Clear();
        int start = 0, lastBreak = -1, lastGlueBreak = -1;
        float x = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Kind == ItemKind.Newline)
            {
                EndLine(start, i, hangGlue: false);
                start = i + 1;
                lastBreak = lastGlueBreak = -1;
                x = 0;
                continue;
            }
            if (i > start && CanBreakBefore(i)) lastBreak = i;
            else if (i > start && CanBreakAfterGlue(i)) lastGlueBreak = i;
            // Spaces, glue spaces included, may hang past the box at the end of a line.
            bool overflows = item.Kind != ItemKind.Space && !IsGlueSpace(item) && item.Advance > 0 && x + item.Advance > maxWidth + 0.01f;
            if (overflows && i > start)
            {
                bool atGlue = lastBreak <= start && lastGlueBreak > start;
                int breakAt = lastBreak > start ? lastBreak : atGlue ? lastGlueBreak : i;
                EndLine(start, breakAt, hangGlue: atGlue);
                start = breakAt;
                lastBreak = lastGlueBreak = -1;
                x = 0;
                for (int j = breakAt; j < i; j++) x += items[j].Advance;
            }
            x += item.Advance;
        }
        EndLine(start, items.Count, hangGlue: false);
    }

    static bool IsGlueSpace(in Item item) => item.Codepoint is 0x00A0 or 0x202F or 0x2007;

    /// <summary>A last-resort break: before a character that follows a no-break space or a word joiner
    /// (not before another glue or a space).</summary>
    bool CanBreakAfterGlue(int i)
    {
        var item = items[i];
        if (item.Kind is ItemKind.ZeroWidth or ItemKind.Space || LineBreaking.IsGlue(item.Codepoint)) return false;
        var before = items[i - 1];
        return before.Kind != ItemKind.Newline && LineBreaking.IsGlue(before.Codepoint);
    }

    /// <summary>Looks past zero-width characters on the left so that e.g. a variation selector does not hide a break.</summary>
    bool CanBreakBefore(int i)
    {
        int after = items[i].Codepoint;
        if (items[i].Kind == ItemKind.ZeroWidth && after != 0x200B) return false;
        int j = i - 1;
        while (j >= 0 && items[j].Kind == ItemKind.ZeroWidth && items[j].Codepoint != 0x200B && !LineBreaking.IsGlue(items[j].Codepoint)) j--;
        if (j < 0 || items[j].Kind == ItemKind.Newline) return false;
        return LineBreaking.CanBreakBetween(items[j].Codepoint, after);
    }

    /// <param name="hangGlue">The line was broken after glue: its no-break spaces at the end hang like spaces.</param>
    void EndLine(int start, int end, bool hangGlue)
    {
        // Trailing spaces hang: they do not count for the width that alignment uses.
        int visibleEnd = end;
        while (visibleEnd > start && (items[visibleEnd - 1].Kind is ItemKind.Space or ItemKind.ZeroWidth
                                      || hangGlue && IsGlueSpace(items[visibleEnd - 1])))
            visibleEnd--;
        float width = 0;
        for (int i = start; i < visibleEnd; i++) width += items[i].Advance;
        lines.Add(new LineSpan(start, end, visibleEnd, width));
    }

    /// <summary>Text index of a line's first character (for an empty last line, the end of the text).</summary>
    int CharStart(LineSpan line) =>
        line.Start < items.Count ? items[line.Start].CharIndex : items.Count > 0 ? CharAfter(items.Count - 1) : 0;

    int CharEnd(LineSpan line) => line.End > line.Start ? CharAfter(line.End - 1) : CharStart(line);

    int CharAfter(int item) => items[item].CharIndex + new Rune(items[item].Codepoint).Utf16SequenceLength;

    // ---- Placement ----------------------------------------------------------------------------

    void PlaceLine(LineSpan line, float x, float baseline, int em, List<PlacedGlyph> placed)
    {
        Grow(ref pens, line.End - line.Start);
        if (hasRightToLeft && LineNeedsReordering(line)) SetPensInDisplayOrder(line, x);
        else
        {
            float pen = x;
            for (int i = line.Start; i < line.End; i++)
            {
                pens[i - line.Start] = pen;
                pen += items[i].Advance;
            }
        }
        // Glyphs stay in text order; only their positions follow the display order.
        for (int i = line.Start; i < line.End; i++)
            PlaceItem(i, pens[i - line.Start], baseline, em, placed);
    }

    bool LineNeedsReordering(LineSpan line)
    {
        if (line.Start < items.Count && (paragraphLevels[line.Start] & 1) == 1) return true;
        for (int i = line.Start; i < line.VisibleEnd; i++)
            if (levels[i] > 0) return true;
        return false;
    }

    /// <summary>Pens of a line shown in display order: what it shows from <paramref name="x"/> on, the
    /// spaces that hang at its logical end beyond its far side (left of a right-to-left line).</summary>
    void SetPensInDisplayOrder(LineSpan line, float x)
    {
        int shown = line.VisibleEnd - line.Start;
        var order = visualOrder.AsSpan(0, shown);
        BidiAlgorithm.ReorderLine(types.AsSpan(line.Start, shown), levels.AsSpan(line.Start, shown),
            paragraphLevels[line.Start], lineLevels.AsSpan(0, shown), order);
        float pen = x;
        foreach (int k in order)
        {
            pens[k] = pen;
            pen += items[line.Start + k].Advance;
        }
        bool rightToLeft = (paragraphLevels[line.Start] & 1) == 1;
        float hang = rightToLeft ? x : pen;
        for (int i = line.VisibleEnd; i < line.End; i++)
        {
            if (rightToLeft) hang -= items[i].Advance;
            pens[i - line.Start] = hang;
            if (!rightToLeft) hang += items[i].Advance;
        }
    }

    void PlaceItem(int i, float pen, float baseline, int em, List<PlacedGlyph> placed)
    {
        var item = items[i];
        switch (item.Kind)
        {
            case ItemKind.Glyph:
                var g = MirroredGlyph(i, em) ?? item.Glyph;
                var dest = g.Page.IsValid
                    ? new Rect(MathF.Round(pen) + g.Left, baseline + g.Top, g.Source.width, g.Source.height)
                    : new Rect(MathF.Round(pen), baseline, 0, 0);
                placed.Add(new PlacedGlyph(item.CharIndex, item.Codepoint, item.Face, dest, g.Page, g.Source, pen));
                break;
            case ItemKind.Space:
                placed.Add(new PlacedGlyph(item.CharIndex, item.Codepoint, item.Face, new Rect(MathF.Round(pen), baseline, 0, 0), default, default, pen));
                break;
            case ItemKind.Box:
                float boxLeft = MathF.Round(pen + (item.Advance - em * BoxWidthEm) / 2);
                float boxHeight = MathF.Round(em * BoxHeightEm);
                placed.Add(new PlacedGlyph(item.CharIndex, item.Codepoint, null,
                    new Rect(boxLeft, baseline - boxHeight, MathF.Round(em * BoxWidthEm), boxHeight), default, default, pen));
                break;
        }
    }

    /// <summary>Brackets and other paired marks in a right-to-left run show mirrored, when the font has the mirror.</summary>
    CachedGlyph? MirroredGlyph(int i, int em)
    {
        if (!hasRightToLeft || (levels[i] & 1) == 0 || items[i].Face is not { } face) return null;
        int mirror = BidiClasses.MirrorOf(items[i].Codepoint);
        if (mirror == 0 || !face.HasGlyph(mirror)) return null;
        return glyphs.Get(face, face.RasterHeight(em), mirror);
    }
}
