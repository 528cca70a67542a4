using Engine.Backends;

namespace Engine.Text;

/// <summary>A rasterised glyph placed in the atlas, with its metrics in pixels.</summary>
internal readonly record struct CachedGlyph(TextureHandle Page, Rect Source, int Left, int Top);

/// <summary>
/// Glyphs per (font, pixel size, code point), rasterised on first use and kept in the atlas.
/// Nothing is ever rebuilt: a new glyph only adds to the atlas.
/// </summary>
internal sealed class GlyphCache : IDisposable
{
    readonly IGlyphRasterizer rasterizer;
    readonly GlyphAtlas atlas;
    readonly Dictionary<(int Face, int Height, int Codepoint), CachedGlyph> glyphs = [];

    public GlyphCache(IRenderer renderer, IGlyphRasterizer rasterizer)
    {
        this.rasterizer = rasterizer;
        atlas = new GlyphAtlas(renderer);
    }

    /// <summary>Glyphs rasterised so far.</summary>
    public int Count => glyphs.Count;

    public int PageCount => atlas.PageCount;

    /// <summary>The glyph of <paramref name="codepoint"/> in <paramref name="face"/> at
    /// <paramref name="rasterHeight"/>; an invalid page means there is nothing to draw.</summary>
    public CachedGlyph Get(FontFace face, int rasterHeight, int codepoint)
    {
        var key = (face.Id, rasterHeight, codepoint);
        if (glyphs.TryGetValue(key, out var glyph)) return glyph;

        var bitmap = rasterizer.Rasterize(face, rasterHeight, codepoint);
        glyph = default;
        if (!bitmap.IsEmpty)
        {
            if (atlas.TryAdd(bitmap, out var page, out var source))
                glyph = new CachedGlyph(page, source, bitmap.Left, bitmap.Top);
            else
                Log.Warning($"TEXT: glyph U+{codepoint:X4} at {rasterHeight} px is larger than an atlas page, not drawn");
        }
        glyphs[key] = glyph;
        return glyph;
    }

    public void Dispose() => atlas.Dispose();
}
