using Engine.Text;
using Raylib_cs;

namespace Engine.Backends.Window;

/// <summary>
/// Rasterises glyphs with Raylib's CPU font loader (stb_truetype inside the native library).
/// It needs no window or GL context, so the headless backend and tests use it too; it lives in
/// this folder because every Raylib call of the engine does.
/// </summary>
public sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    /// <summary>The one instance; the rasteriser has no state.</summary>
    public static RaylibGlyphRasterizer Shared { get; } = new();

    public unsafe GlyphBitmap Rasterize(FontFace face, int rasterHeight, int codepoint)
    {
        byte[] data = face.Data;
        // Raylib places the bitmap relative to the top of the line (ascender), rounded down.
        int ascentPixels = (int)(face.AscentUnits * face.Scale(rasterHeight));
        GlyphInfo* glyphs;
        fixed (byte* file = data)
            glyphs = Raylib.LoadFontData(file, data.Length, rasterHeight, &codepoint, 1, FontType.Default);
        if (glyphs == null) return GlyphBitmap.Empty;
        try
        {
            var image = glyphs[0].Image;
            // A space comes back as a blank bitmap the height of the line: nothing to draw.
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || codepoint == ' ')
                return GlyphBitmap.Empty;
            if (image.Format != PixelFormat.UncompressedGrayscale)
                throw new InvalidOperationException($"TEXT: unexpected glyph pixel format {image.Format} from the rasteriser");
            var coverage = new byte[image.Width * image.Height];
            new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);
            return new GlyphBitmap(image.Width, image.Height, glyphs[0].OffsetX, glyphs[0].OffsetY - ascentPixels, coverage);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }
}
