/*
 * Draws text into the software renderer and checks the pixels, the fonts chosen and the glyph
 * atlas. Drawing happens between BeginFrame and EndFrame, and pixels are read only after the frame
 * has ended. Layout needs no frame, so tests also use it alone to find glyph positions or to fill
 * the atlas. Tests that compare exact colours ask for nearest sampling, because blending between
 * neighbouring pixels would alter the values.
 */
using Engine.Backends.Software;
using Engine.Tests.Backends;
using Engine.Text;
using static Engine.Tests.Text.TextTestSupport;

namespace Engine.Tests.Text;

/// <summary>Text drawn headless into the software renderer.</summary>
public class TextRenderingTests
{
    static readonly Color Background = Color.black;

    [Theory]
    [InlineData("Hello, World", "DejaVu Sans")]
    [InlineData("Привет, мир", "DejaVu Sans")]
    [InlineData("简体中文测试", "Droid Sans Fallback")]
    [InlineData("繁體中文測試", "Droid Sans Fallback")]
    [InlineData("\uFEE3\uFEAE\uFEA3\uFE92\uFE8E", "DejaVu Sans")] // Arabic "marhaba", shaped to presentation forms
    public void EveryScriptDrawsInkFromTheExpectedFont(string text, string family)
    {
        var renderer = new SoftwareRenderer(400, 120);
        using var textRenderer = new TextRenderer(renderer, CoreLibrary());
        var rect = new Rect(20, 20, 360, 80);

        renderer.BeginFrame(Background);
        var layout = textRenderer.Draw(text, 32, rect, Color.white);
        renderer.EndFrame();

        foreach (var glyph in layout.Glyphs)
        {
            // A space draws nothing, so it is not required to have a texture.
            if (glyph.Codepoint == ' ') continue;
            Assert.Equal(family, glyph.Face?.Family);
            Assert.True(glyph.Texture.IsValid, $"U+{glyph.Codepoint:X4} has no glyph texture");
        }
        // A low limit that only tells drawn text from an empty frame; the shapes themselves are
        // not checked.
        Assert.True(CountInk(renderer, rect, Background) > 100, "the text left (almost) no ink");
        // Covers rows 0 to 17. The box starts at 20, which leaves two rows of margin.
        Assert.Equal(0, CountInk(renderer, new Rect(0, 0, 400, 18), Background)); // nothing above the box
    }

    [Fact]
    public void MixedScriptsTakeEachGlyphFromItsOwnFontOnOneBaseline()
    {
        var renderer = new SoftwareRenderer(400, 100);
        using var textRenderer = new TextRenderer(renderer, CoreLibrary());

        var layout = textRenderer.Layout("Aд中", 40, new Vector2(400, 100));

        Assert.Equal(["DejaVu Sans", "DejaVu Sans", "Droid Sans Fallback"], layout.Glyphs.ToArray().Select(g => g.Face?.Family));
        Assert.Equal(1, layout.LineCount);
        // Each glyph ends close to the common baseline (A and д sit on it, 中 dips slightly below).
        foreach (var g in layout.Glyphs)
            Assert.InRange(g.Dest.yMax, layout.Lines[0].Baseline - 1, layout.Lines[0].Baseline + 6);
    }

    [Fact]
    public void AMissingGlyphDrawsAnOutlinedBoxAndWarnsOnce()
    {
        const int missing = 0x10FFFD;
        // The codepoint lies above U+FFFF and takes two chars in the string but gives one glyph,
        // so the box is Glyphs[1] and "B" is Glyphs[2].
        string text = "A" + char.ConvertFromUtf32(missing) + "B";
        var renderer = new SoftwareRenderer(300, 100, TextureSampling.Nearest);
        using var textRenderer = new TextRenderer(renderer, CoreLibrary());
        // Keeps only lines naming this codepoint, so other warnings cannot upset the count of one.
        using var log = new LogCapture("U+10FFFD");

        renderer.BeginFrame(Background);
        var layout = textRenderer.Draw(text, 40, new Rect(0, 0, 300, 100), Color.white);
        textRenderer.Draw(text + " again", 40, new Rect(0, 0, 300, 100), Color.white); // a second layout, same character
        renderer.EndFrame();

        var box = layout.Glyphs[1];
        Assert.True(box.IsBox);
        Assert.Equal(missing, box.Codepoint);
        Assert.Equal("Warning: TEXT: no font has U+10FFFD, drawing a box", Assert.Single(log.Lines));

        // Outline lit, inside dark.
        var d = box.Dest;
        Assert.Equal(Color.white, renderer.GetPixel((int)d.center.x, (int)d.y));
        Assert.Equal(Color.white, renderer.GetPixel((int)d.x, (int)d.center.y));
        // xMax is the first column past the box, hence the minus 1 to land on the right-hand
        // outline.
        Assert.Equal(Color.white, renderer.GetPixel((int)d.xMax - 1, (int)d.center.y));
        Assert.Equal(Background, renderer.GetPixel((int)d.center.x, (int)d.center.y));
        // The neighbours still advance around the box.
        Assert.True(layout.Glyphs[2].Dest.x >= d.xMax);
    }

    [Fact]
    public void TheTintColoursTheGlyphs()
    {
        var renderer = new SoftwareRenderer(200, 100, TextureSampling.Nearest);
        using var textRenderer = new TextRenderer(renderer, CoreLibrary());
        var tint = new Color(1, 0, 0, 1);

        renderer.BeginFrame(Background);
        // The character is a solid square, so its centre is fully covered and shows the tint
        // unmixed with the background.
        textRenderer.Draw("■", 60, new Rect(0, 0, 200, 100), tint);
        renderer.EndFrame();

        // The text was drawn in a rectangle at the origin with the same size, so positions in this
        // layout are also screen positions.
        var layout = textRenderer.Layout("■", 60, new Vector2(200, 100));
        var c = layout.Glyphs[0].Dest.center;
        Assert.Equal(tint, renderer.GetPixel((int)c.x, (int)c.y));
    }

    [Fact]
    public void GlyphsAddedLaterGoToNewAtlasPagesWithoutDisturbingEarlierText()
    {
        var renderer = new SoftwareRenderer(300, 100, TextureSampling.Nearest);
        using var textRenderer = new TextRenderer(renderer, CoreLibrary());
        var rect = new Rect(0, 0, 300, 100);

        var early = textRenderer.Layout("Früh 早", 48, rect.size);
        // Taken before the atlas grows, as the reference for the byte comparison at the end.
        byte[] before = DrawAlone(renderer, textRenderer, early);

        // Two thousand ideographs at 48 px need several 1024x1024 pages.
        var many = new System.Text.StringBuilder();
        for (int cp = 0x4E00; cp < 0x4E00 + 2000; cp++) many.Append((char)cp);
        // Nothing is drawn here, so laying out alone must place the glyphs in the atlas. At 48 by
        // 48 pixels, 2000 glyphs cover about 4.6 million pixels, while a page holds about 1.05
        // million.
        textRenderer.Layout(many.ToString(), 48, new Vector2(300, 10000));

        Assert.True(textRenderer.AtlasPageCount > 1, $"expected several atlas pages, got {textRenderer.AtlasPageCount}");
        // The early layout must still be the cached one, and drawing it below shows that its
        // glyphs still point at intact pixels.
        Assert.Same(early, textRenderer.Layout("Früh 早", 48, rect.size));
        Assert.Equal(before, DrawAlone(renderer, textRenderer, early));
    }

    static byte[] DrawAlone(SoftwareRenderer renderer, TextRenderer text, TextLayout layout)
    {
        renderer.BeginFrame(Background);
        text.Draw(layout, Vector2.zero, Color.white);
        renderer.EndFrame();
        // ToArray copies the pixels, so the next frame cannot change an image kept for comparison.
        return renderer.FramePixels.ToArray();
    }

    [Fact]
    public void DrawingACachedLayoutAllocatesNothing()
    {
        var renderer = new SoftwareRenderer(300, 100);
        using var textRenderer = new TextRenderer(renderer, CoreLibrary());
        var rect = new Rect(10, 10, 280, 80);
        // Mixes Latin, Chinese and a codepoint without a glyph, so both fonts and the box outline
        // are drawn in the measured frame.
        string text = "Score 12345 得分 " + char.ConvertFromUtf32(0x10FFFC);
        void Frame()
        {
            renderer.BeginFrame(Background);
            textRenderer.Draw(text, 24, rect, Color.white);
            renderer.EndFrame();
        }
        // The first frame has to build the layout and its glyphs, so zero can only come from a
        // later call that finds them ready.
        Assert.Equal(0, AllocationProbe.MinimumBytes(Frame));
    }
}
