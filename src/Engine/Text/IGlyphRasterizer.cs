namespace Engine.Text;

/// <summary>
/// A glyph as a coverage bitmap: one byte per pixel, 0 = empty, 255 = fully inside the outline.
/// <see cref="Left"/> and <see cref="Top"/> place the bitmap's top-left corner relative to the
/// pen position on the baseline (y down, so <see cref="Top"/> is negative above the baseline).
/// </summary>
public readonly record struct GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Coverage)
{
    /// <summary>A glyph with nothing to draw (a space, or an outline that rasterised empty).</summary>
    public static GlyphBitmap Empty => new(0, 0, 0, 0, []);

    public bool IsEmpty => Width == 0 || Height == 0;
}

/// <summary>
/// Turns one glyph of a font into a coverage bitmap. Runs on the CPU, needs no window or GPU
/// context, and is called only for glyphs not yet in an atlas (never per frame).
/// </summary>
public interface IGlyphRasterizer
{
    /// <param name="face">The font; its <see cref="FontFace.Data"/> holds the file bytes.</param>
    /// <param name="rasterHeight">Pixels from ascender to descender.</param>
    /// <param name="codepoint">A code point that <paramref name="face"/> covers.</param>
    GlyphBitmap Rasterize(FontFace face, int rasterHeight, int codepoint);
}
