using Engine.Backends;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// A text label: a string laid out in the element's rectangle with the engine's fonts (the fallback
/// chain covers Latin, Cyrillic, Chinese and Arabic), at a size, colour and alignment, with explicit
/// line breaks, word wrap and no-break spaces kept together. The layout is kept between frames and
/// made again only when the string, size, alignment, spacing, wrap or the rectangle's size changes
/// (or fonts are added); moving the label does not lay it out again.
/// </summary>
public class Text : Graphic
{
    string textValue = "";

    /// <summary>The string shown; null shows nothing.</summary>
    public string text { get => textValue; set => textValue = value ?? ""; }

    /// <summary>The em size in logical pixels (rounded to whole pixels).</summary>
    public float fontSize = 24;

    /// <summary>Where the lines sit in the rectangle.</summary>
    public TextAlignment alignment = TextAlignment.UpperLeft;

    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing = 1f;

    /// <summary>Break lines at the rectangle's width (explicit breaks always apply).</summary>
    public bool wrap = true;

    // The layout in use and what it was made for.
    TextLayout? layout;
    TextRenderer? layoutRenderer;
    int layoutFontsVersion;
    bool layoutWrap;

    /// <summary>Layouts this label has made (a label whose string does not change makes one).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The laid-out text as last drawn, or null before the first draw.</summary>
    public TextLayout? CurrentLayout => layout;

    /// <summary>Width of the string's widest line without wrapping, logical pixels (0 before the label is
    /// first drawn, when its fonts are not known yet).</summary>
    public float preferredWidth =>
        layoutRenderer == null || textValue.Length == 0 ? 0
        : layoutRenderer.Layout(textValue, fontSize, Vector2.zero, TextAlignment.UpperLeft, lineSpacing, wrap: false).ContentSize.x;

    /// <summary>Height of all lines as last laid out in the rectangle, logical pixels.</summary>
    public float preferredHeight => layout?.ContentSize.y ?? 0;

    protected override void DrawGraphic(IRenderer renderer, in GraphicPlacement placement)
    {
        if (textValue.Length == 0) return;
        var colour = ColorForDrawing(placement);
        if (colour.a <= 0) return;
        var rect = placement.Rect;
        var current = EnsureLayout(SharedText.For(renderer), rect.size);
        foreach (ref readonly var glyph in current.Glyphs)
        {
            var local = new Rect(rect.x + glyph.Dest.x, rect.y + glyph.Dest.y, glyph.Dest.width, glyph.Dest.height);
            if (glyph.Texture.IsValid) placement.DrawTexture(renderer, glyph.Texture, glyph.Source, local, colour);
            else if (glyph.IsBox) DrawBox(renderer, placement, local, current.BoxOutline, colour);
        }
    }

    /// <summary>The layout for the current settings in a box of <paramref name="boxSize"/>, made only when
    /// something it depends on has changed.</summary>
    internal TextLayout EnsureLayout(TextRenderer textRenderer, Vector2 boxSize)
    {
        var l = layout;
        int em = Math.Max(1, (int)MathF.Round(fontSize));
        if (l != null && ReferenceEquals(textRenderer, layoutRenderer) && layoutFontsVersion == textRenderer.Fonts.Version
            && string.Equals(l.Text, textValue) && l.FontSize == em && l.BoxSize == boxSize
            && l.Alignment == alignment && l.LineSpacing == lineSpacing && layoutWrap == wrap)
            return l;
        layout = textRenderer.Layout(textValue, fontSize, boxSize, alignment, lineSpacing, wrap);
        layoutRenderer = textRenderer;
        layoutFontsVersion = textRenderer.Fonts.Version;
        layoutWrap = wrap;
        LayoutCount++;
        return layout;
    }

    /// <summary>The outlined box drawn for a character no font has.</summary>
    static void DrawBox(IRenderer renderer, in GraphicPlacement placement, Rect r, float t, Color colour)
    {
        placement.FillRect(renderer, new Rect(r.x, r.y, r.width, t), colour);
        placement.FillRect(renderer, new Rect(r.x, r.yMax - t, r.width, t), colour);
        placement.FillRect(renderer, new Rect(r.x, r.y + t, t, r.height - 2 * t), colour);
        placement.FillRect(renderer, new Rect(r.xMax - t, r.y + t, t, r.height - 2 * t), colour);
    }
}
