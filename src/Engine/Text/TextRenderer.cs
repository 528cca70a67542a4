using Engine.Backends;
using Engine.Backends.Window;

namespace Engine.Text;

/// <summary>
/// Text on a renderer: lays strings out through the font library's fallback chain, keeps the
/// glyphs in atlases of that renderer and draws layouts with the renderer's textured quads.
///
/// Layouts are cached per (text, size, rectangle size, alignment, spacing, wrap): a label whose
/// string does not change is laid out once, and drawing a cached layout allocates nothing.
/// Use on the main thread. Dispose releases the atlas textures.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    // ---- Settings --------------------------------------------------------------------------

    /// <summary>Cached layouts kept before the cache is emptied and refilled by what is drawn next.</summary>
    public const int MaxCachedLayouts = 2048;

    // ---- State -----------------------------------------------------------------------------

    readonly IRenderer renderer;
    readonly GlyphCache glyphs;
    readonly TextLayoutBuilder builder;
    readonly Dictionary<LayoutKey, TextLayout> layouts = [];

    readonly record struct LayoutKey(string Text, int Size, float Width, float Height, TextAlignment Alignment, float LineSpacing, bool Wrap);

    /// <summary>The fonts this renderer draws with.</summary>
    public FontLibrary Fonts { get; }

    /// <summary>Layouts computed so far (cache misses); a test of the cache reads it.</summary>
    public int LayoutsBuilt { get; private set; }

    /// <summary>Glyphs rasterised so far.</summary>
    public int GlyphCount => glyphs.Count;

    /// <summary>Atlas textures created so far.</summary>
    public int AtlasPageCount => glyphs.PageCount;

    /// <param name="renderer">Where atlases live and glyphs are drawn.</param>
    /// <param name="fonts">The font library; null uses the fonts installed on this machine.</param>
    /// <param name="rasterizer">Glyph rasteriser; null uses Raylib's CPU font loader.</param>
    public TextRenderer(IRenderer renderer, FontLibrary? fonts = null, IGlyphRasterizer? rasterizer = null)
    {
        this.renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        Fonts = fonts ?? FontLibrary.CreateDefault();
        glyphs = new GlyphCache(renderer, rasterizer ?? RaylibGlyphRasterizer.Shared);
        builder = new TextLayoutBuilder(Fonts, glyphs);
    }

    // ---- Layout ----------------------------------------------------------------------------

    /// <summary>Lays <paramref name="text"/> out in a rectangle of <paramref name="boxSize"/>, or
    /// returns the cached layout. <paramref name="fontSize"/> is the em in logical pixels (rounded);
    /// <paramref name="lineSpacing"/> multiplies the font's line height; with <paramref name="wrap"/>
    /// lines break at the rectangle's width.</summary>
    public TextLayout Layout(string text, float fontSize, Vector2 boxSize, TextAlignment alignment = TextAlignment.UpperLeft,
        float lineSpacing = 1f, bool wrap = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        int em = Math.Max(1, (int)MathF.Round(fontSize));
        var key = new LayoutKey(text, em, boxSize.x, boxSize.y, alignment, lineSpacing, wrap);
        if (layouts.TryGetValue(key, out var layout) && layout.LibraryVersion == Fonts.Version)
            return layout;

        if (layouts.Count >= MaxCachedLayouts) layouts.Clear();
        layout = builder.Build(text, em, boxSize, alignment, lineSpacing, wrap);
        layouts[key] = layout;
        LayoutsBuilt++;
        return layout;
    }

    // ---- Drawing ---------------------------------------------------------------------------

    /// <summary>Draws a layout with its rectangle's top-left corner at <paramref name="origin"/>.</summary>
    public void Draw(TextLayout layout, Vector2 origin, Color color)
    {
        foreach (ref readonly var glyph in layout.Glyphs)
        {
            var dest = new Rect(origin.x + glyph.Dest.x, origin.y + glyph.Dest.y, glyph.Dest.width, glyph.Dest.height);
            if (glyph.Texture.IsValid)
                renderer.DrawTexture(glyph.Texture, glyph.Source, dest, color);
            else if (glyph.IsBox)
                DrawBox(dest, layout.BoxOutline, color);
        }
    }

    /// <summary>Lays out (or takes from the cache) and draws <paramref name="text"/> in <paramref name="rect"/>.</summary>
    public TextLayout Draw(string text, float fontSize, Rect rect, Color color, TextAlignment alignment = TextAlignment.UpperLeft,
        float lineSpacing = 1f, bool wrap = true)
    {
        var layout = Layout(text, fontSize, rect.size, alignment, lineSpacing, wrap);
        Draw(layout, rect.min, color);
        return layout;
    }

    /// <summary>The replacement for a character no font has: an outlined rectangle.</summary>
    void DrawBox(Rect r, float t, Color color)
    {
        renderer.FillRect(new Rect(r.x, r.y, r.width, t), color);
        renderer.FillRect(new Rect(r.x, r.yMax - t, r.width, t), color);
        renderer.FillRect(new Rect(r.x, r.y + t, t, r.height - 2 * t), color);
        renderer.FillRect(new Rect(r.xMax - t, r.y + t, t, r.height - 2 * t), color);
    }

    public void Dispose()
    {
        layouts.Clear();
        glyphs.Dispose();
    }
}
