/*
 * Checks the software renderer by drawing small frames and reading their pixels back. Most shape
 * and clip tests go through Frame, which wraps a drawing action in BeginFrame and EndFrame;
 * texture tests hold their own renderer, because a texture handle is created on the renderer that
 * draws it. Expected edges follow one rule: a pixel is covered when its centre is inside the
 * shape. The last tests cover screenshots and per-frame allocation.
 */
using Engine.Backends;
using Engine.Backends.Software;
using StbImageSharp;

namespace Engine.Tests.Backends;

public class SoftwareRendererTests
{
    /// <summary>
    /// InkBounds takes any pixel of another colour as ink, so a shape drawn in this black would not
    /// be found.
    /// </summary>
    static readonly Color Bg = Color.black;

    static SoftwareRenderer Frame(Action<SoftwareRenderer> draw, int w = 64, int h = 64, TextureSampling sampling = TextureSampling.Nearest)
    {
        var r = new SoftwareRenderer(w, h, sampling);
        r.BeginFrame(Bg);
        draw(r);
        r.EndFrame();
        return r;
    }

    /// <summary>Bounds of the pixels that differ from the background: (x0, y0, x1, y1) exclusive, or null.</summary>
    static (int X0, int Y0, int X1, int Y1)? InkBounds(SoftwareRenderer r)
    {
        // The starting values are beyond any pixel, so the first ink pixel replaces them all; ink
        // at (3, 4) alone gives (3, 4, 4, 5). If x1 is still -1 at the end, nothing was drawn and
        // the result is null.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < r.LogicalHeight; y++)
            for (int x = 0; x < r.LogicalWidth; x++)
                if (r.GetPixel(x, y) != Bg) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x + 1); y1 = Math.Max(y1, y + 1); }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    static TextureHandle Checker(SoftwareRenderer r)
    {
        // 2x2: red, green / blue, white (opaque)
        byte[] px = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        // Texels go row by row from the top, four RGBA bytes each, so green is at (1, 0) and blue
        // at (0, 1).
        return r.CreateTexture(2, 2, px);
    }

    // ---- Shapes ----------------------------------------------------------------------------

    [Theory]
    [InlineData(10f, 20f, 5f, 7f, 10, 20, 15, 27)]      // whole pixels
    [InlineData(10.4f, 20.6f, 5f, 7f, 10, 21, 15, 28)]  // a pixel counts when its centre is inside
    [InlineData(-5f, -5f, 10f, 10f, 0, 0, 5, 5)]        // cut at the frame's edge
    public void FillRectCoversThePixelsWhoseCentresAreInside(float x, float y, float w, float h, int x0, int y0, int x1, int y1)
    {
        var r = Frame(r => r.FillRect(new Rect(x, y, w, h), Color.red));
        // In the fractional case x runs from 10.4 to 15.4, taking centres 10.5 to 14.5, so columns
        // 10 to 14. y runs from 20.6 to 27.6, which misses centre 20.5 and takes 27.5, so rows 21
        // to 27.
        Assert.Equal((x0, y0, x1, y1), InkBounds(r));
        Assert.Equal(Color.red, r.GetPixel(x0, y0));
    }

    [Fact]
    public void RotationTurnsClockwiseAroundTheOrigin()
    {
        // A 20x4 bar pivoting on its left end, turned a quarter clockwise, hangs down from the pivot.
        var r = Frame(r => r.FillRect(new Rect(30, 30, 20, 4), Color.green, 90, new Vector2(0, 2)));
        // The origin is relative to the rectangle, so the pivot is at (30, 32). The bar's 20
        // pixels to the right become 20 down, rows 32 to 52, and its 2 pixels either side of the
        // pivot become columns 28 to 32.
        Assert.Equal((28, 32, 32, 52), InkBounds(r));
    }

    [Fact]
    public void HalfTransparentColourBlendsWithTheFrame()
    {
        var r = Frame(r =>
        {
            r.FillRect(new Rect(0, 0, 10, 10), Color.blue);
            r.FillRect(new Rect(0, 0, 10, 10), new Color(1, 0, 0, 0.5f));
        });
        var c = r.GetPixel(5, 5);
        // Half of the red source plus half of the blue already there. The tolerance allows for a
        // byte channel, which cannot hold exactly 0.5.
        Assert.Equal(0.5f, c.r, 0.01f);
        Assert.Equal(0.5f, c.b, 0.01f);
        Assert.Equal(1f, c.a, 0.01f); // an opaque frame stays opaque
    }

    // ---- Textures --------------------------------------------------------------------------

    [Fact]
    public void NearestSamplingScalesTexelsIntoBlocksAndTints()
    {
        var r = new SoftwareRenderer(64, 64, TextureSampling.Nearest);
        var tex = Checker(r);
        r.BeginFrame(Bg);
        r.DrawTexture(tex, new Rect(0, 0, 2, 2), new Rect(0, 0, 20, 20), Color.white);
        r.DrawTexture(tex, new Rect(0, 0, 2, 2), new Rect(30, 0, 20, 20), new Color(0.5f, 1, 1, 1));
        r.EndFrame();

        // Two texels over 20 pixels make blocks of 10, so 9 is the last pixel of the first block
        // and 10 the first of the next.
        Assert.Equal(Color.red, r.GetPixel(0, 0));
        Assert.Equal(Color.red, r.GetPixel(9, 9));
        Assert.Equal(Color.green, r.GetPixel(10, 0));
        Assert.Equal(Color.blue, r.GetPixel(0, 10));
        Assert.Equal(Color.white, r.GetPixel(19, 19));
        Assert.Equal(0.5f, r.GetPixel(30, 0).r, 0.01f); // tinted red
    }

    [Fact]
    public void BilinearSamplingBlendsNeighboursButNeverLeavesTheSourceRect()
    {
        var r = new SoftwareRenderer(64, 64, TextureSampling.Bilinear);
        var tex = Checker(r);
        r.BeginFrame(Bg);
        r.DrawTexture(tex, new Rect(0, 0, 2, 1), new Rect(0, 0, 40, 10), Color.white); // top row only
        r.EndFrame();

        // The centre of pixel 20 falls at 20.5 / 40 * 2 = 1.025 texels, between the texel centres
        // 0.5 and 1.5, which gives about 0.475 red and 0.525 green.
        var middle = r.GetPixel(20, 5);
        Assert.Equal(0.5f, middle.r, 0.05f);
        Assert.Equal(0.5f, middle.g, 0.05f);
        Assert.Equal(0f, middle.b, 0.01f); // the blue texel below is outside the source
        // This pixel's centre is at 0.95 texels down, past the centre of the top row. Without the
        // limit to the source rectangle, blue from the row below would mix in.
        Assert.Equal(Color.red, r.GetPixel(0, 9));
    }

    [Fact]
    public void UpdatingARegionChangesOnlyThoseTexels()
    {
        var r = new SoftwareRenderer(8, 8, TextureSampling.Nearest);
        var tex = Checker(r);
        r.UpdateTexture(tex, 1, 1, 1, 1, [0, 0, 0, 255]);
        // Cleared to gray so that the black at (1, 1) can come only from the updated texel, which
        // was white before.
        r.BeginFrame(Color.gray);
        r.DrawTexture(tex, new Rect(0, 0, 2, 2), new Rect(0, 0, 2, 2), Color.white);
        r.EndFrame();
        Assert.Equal(Color.red, r.GetPixel(0, 0));
        Assert.Equal(Color.black, r.GetPixel(1, 1));
    }

    [Fact]
    public void BadTextureInputNamesTheProblem()
    {
        var r = new SoftwareRenderer(8, 8);
        var tex = Checker(r);
        Assert.Contains("needs 16 bytes", Assert.Throws<ArgumentException>(() => r.CreateTexture(2, 2, new byte[3])).Message);
        // The 16 bytes are right for a 2x2 region, so only its position is wrong: from 1 it
        // reaches 3 in a texture 2 wide.
        Assert.Contains("outside texture", Assert.Throws<ArgumentOutOfRangeException>(() => r.UpdateTexture(tex, 1, 1, 2, 2, new byte[16])).Message);
        r.DestroyTexture(tex);
        // After DestroyTexture the handle is dead, so even a region and buffer that fitted before
        // are refused.
        Assert.Contains("does not exist", Assert.Throws<ArgumentException>(() => r.UpdateTexture(tex, 0, 0, 1, 1, new byte[4])).Message);
    }

    // ---- Clipping --------------------------------------------------------------------------

    [Fact]
    public void ClipsNestByIntersectionAndPopRestoresTheOuterOne()
    {
        var r = Frame(r =>
        {
            r.PushClip(new Rect(10, 10, 30, 30));
            r.PushClip(new Rect(20, 0, 40, 25));
            r.FillRect(new Rect(0, 0, 64, 64), Color.red);   // only the intersection 20..40 x 10..25
            r.PopClip();
            r.FillRect(new Rect(0, 50, 64, 64), Color.green); // the outer clip hides all of it
            // This lies inside the outer clip but left of and below the inner one, so it shows
            // only if PopClip brought the outer clip back.
            r.FillRect(new Rect(10, 30, 5, 5), Color.green);
            r.PopClip();
        });
        Assert.Equal(Color.red, r.GetPixel(20, 10));
        Assert.Equal(Color.red, r.GetPixel(39, 24));
        // This pixel is one column left of the intersection, and the next check is one row below
        // it, because the right and bottom edges are exclusive.
        Assert.Equal(Bg, r.GetPixel(19, 15));
        Assert.Equal(Bg, r.GetPixel(30, 25));
        Assert.Equal(Color.green, r.GetPixel(12, 32));
        Assert.Equal(Bg, r.GetPixel(5, 55));
    }

    [Fact]
    public void PopClipWithoutPushIsAnError()
    {
        var r = new SoftwareRenderer(8, 8);
        r.BeginFrame(Bg);
        // Starting a frame does not push a clip of its own that could be popped.
        Assert.Throws<InvalidOperationException>(r.PopClip);
    }

    // ---- Frames and screenshots ------------------------------------------------------------

    [Fact]
    public void TheScreenshotIsTheLastFinishedFrameEvenWhileTheNextIsDrawn()
    {
        var path = Path.Combine(Path.GetTempPath(), $"sw-shot-{Guid.NewGuid():N}.png");
        try
        {
            var r = Frame(r => r.FillRect(new Rect(0, 0, 4, 4), Color.red), w: 16, h: 8);
            r.BeginFrame(Color.blue); // half-drawn next frame
            r.SaveScreenshot(path);

            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((16, 8), (image.Width, image.Height));
            // FramePixels, too, still holds the finished frame: red in the corner and opaque black
            // at the end, with no blue from the frame just begun.
            Assert.Equal(r.FramePixels.ToArray(), image.Data);
            Assert.Equal([255, 0, 0, 255], image.Data[..4]);
            Assert.Equal([0, 0, 0, 255], image.Data[^4..]);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void ANormalFrameAllocatesNothing()
    {
        var r = new SoftwareRenderer(128, 128);
        // The texture is made once, outside Draw, so that its creation is not measured as part of
        // a frame.
        var tex = Checker(r);
        void Draw()
        {
            r.BeginFrame(Bg);
            r.PushClip(new Rect(5, 5, 100, 100));
            r.FillRect(new Rect(10, 10, 50, 20), Color.red, 30, new Vector2(25, 10));
            r.DrawTexture(tex, new Rect(0, 0, 2, 2), new Rect(40, 40, 30, 30), Color.white, 45, new Vector2(15, 15));
            r.PopClip();
            r.EndFrame();
        }
        // The probe runs Draw once to warm up, then returns the smallest count among its attempts,
        // so zero means that at least one run of several frames allocated nothing on this thread.
        Assert.Equal(0, AllocationProbe.MinimumBytes(Draw));
    }
}
