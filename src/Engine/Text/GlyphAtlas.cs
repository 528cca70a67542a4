using Engine.Backends;

namespace Engine.Text;

/// <summary>
/// Glyph bitmaps packed into RGBA textures of the renderer (white, coverage in alpha, so a tint
/// colours them). Pages are filled shelf by shelf; when one is full a new page is created and the
/// old ones stay untouched, so a glyph's texture and source rectangle never change once placed and
/// layouts can keep them.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    /// <summary>Width and height of each page, texels.</summary>
    public const int PageSize = 1024;

    /// <summary>Empty texels around each glyph, so bilinear sampling never picks up a neighbour.</summary>
    const int Padding = 1;

    readonly IRenderer renderer;
    readonly List<TextureHandle> pages = [];
    int shelfX, shelfY, shelfHeight; // texels, on the newest page
    byte[] upload = new byte[64 * 64 * 4];

    public GlyphAtlas(IRenderer renderer) => this.renderer = renderer;

    /// <summary>Pages created so far.</summary>
    public int PageCount => pages.Count;

    /// <summary>Copies a glyph into the atlas. False when the glyph is larger than a page.</summary>
    public bool TryAdd(in GlyphBitmap glyph, out TextureHandle page, out Rect source)
    {
        page = default;
        source = default;
        int w = glyph.Width + 2 * Padding, h = glyph.Height + 2 * Padding;
        if (w > PageSize || h > PageSize) return false;

        if (pages.Count == 0 || !Reserve(w, h)) NewPage();
        int x = shelfX, y = shelfY;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);

        page = pages[^1];
        renderer.UpdateTexture(page, x, y, w, h, ToRgba(glyph, w, h));
        source = new Rect(x + Padding, y + Padding, glyph.Width, glyph.Height);
        return true;
    }

    /// <summary>Makes room for w x h on the current page, opening a new shelf if needed.</summary>
    bool Reserve(int w, int h)
    {
        if (shelfX + w > PageSize)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        return shelfY + h <= PageSize;
    }

    void NewPage()
    {
        pages.Add(renderer.CreateTexture(PageSize, PageSize, new byte[PageSize * PageSize * 4]));
        shelfX = shelfY = shelfHeight = 0;
    }

    /// <summary>The glyph with its padding as white RGBA texels, in a reused buffer.</summary>
    ReadOnlySpan<byte> ToRgba(in GlyphBitmap glyph, int w, int h)
    {
        int size = w * h * 4;
        if (upload.Length < size) upload = new byte[Math.Max(size, upload.Length * 2)];
        var span = upload.AsSpan(0, size);
        span.Clear();
        for (int y = 0; y < glyph.Height; y++)
        {
            int row = ((y + Padding) * w + Padding) * 4;
            for (int x = 0; x < glyph.Width; x++)
            {
                int at = row + x * 4;
                span[at] = span[at + 1] = span[at + 2] = 255;
                span[at + 3] = glyph.Coverage[y * glyph.Width + x];
            }
        }
        return span;
    }

    public void Dispose()
    {
        foreach (var page in pages) renderer.DestroyTexture(page);
        pages.Clear();
    }
}
