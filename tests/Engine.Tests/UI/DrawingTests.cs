/*
 * Checks what the UI draws by rendering whole frames and reading the result back. Most tests build
 * a UIScene over a software renderer, step the host and compare single pixels, chosen so that a
 * wrong order, clip or rotation would show another colour. Label tests read the computed layout
 * instead, and one uses a renderer that counts draw calls. Changes to the hierarchy or to
 * components become visible only after another Step. Positions are pixels of a 720 by 1280 screen,
 * with y growing downwards.
 */
using Engine.Backends.Headless;
using Engine.Backends.Software;
using Engine.UI;

namespace Engine.Tests.UI;

using Text = Engine.UI.Text; // Engine.Text, the namespace, would win otherwise

/// <summary>What canvases draw: order, colour and alpha, groups, masks, sprites, labels.</summary>
[Collection("engine")]
public class DrawingTests
{
    static Image AddImage(UIScene ui, string name, float x, float y, float w, float h, Color color, Transform? parent = null)
    {
        var image = ui.AddAt(name, x, y, w, h, parent, typeof(Image)).gameObject.GetComponent<Image>()!;
        image.color = color;
        return image;
    }

    /// <summary>
    /// The tolerance of 0.02 is about five steps of an 8-bit channel, enough for rounding in
    /// blending. Alpha is not compared.
    /// </summary>
    static void AssertPixel(SoftwareRenderer r, int x, int y, Color expected)
    {
        var c = r.GetPixel(x, y);
        Assert.True(MathF.Abs(c.r - expected.r) < 0.02f && MathF.Abs(c.g - expected.g) < 0.02f && MathF.Abs(c.b - expected.b) < 0.02f,
            $"pixel {x},{y} is {c}, expected {expected}");
    }

    [Fact]
    public void LaterSiblingsDrawOnTopAndGroupsFadeTheirSubtree()
    {
        var renderer = new SoftwareRenderer();
        using var ui = new UIScene(renderer);
        AddImage(ui, "Back", 0, 0, 720, 1280, Color.blue);
        var panel = AddImage(ui, "Panel", 100, 100, 200, 200, Color.red);
        AddImage(ui, "Faded", 400, 100, 200, 200, Color.white).gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        ui.Host.Step();

        AssertPixel(renderer, 150, 150, Color.red);
        AssertPixel(renderer, 500, 150, new Color(0.5f, 0.5f, 1f));  // white at half over blue
        AssertPixel(renderer, 10, 10, Color.blue);

        panel.transform.SetAsFirstSibling(); // now under the full-screen back
        ui.Host.Step();
        AssertPixel(renderer, 150, 150, Color.blue);
    }

    [Fact]
    public void RootCanvasesDrawInSortingOrderAndAGraphicWithoutACanvasDrawsItself()
    {
        var renderer = new SoftwareRenderer();
        using var ui = new UIScene(renderer);
        AddImage(ui, "InFirst", 0, 0, 100, 100, Color.red);
        // Both root canvases begin with the same sorting order, so their place in the hierarchy
        // decides until one order is raised below.
        var second = new GameObject("Second", typeof(RectTransform), typeof(Canvas));
        AddImage(ui, "InSecond", 0, 0, 100, 100, Color.green, second.transform);
        var loose = new GameObject("Loose", typeof(RectTransform), typeof(Image));
        var looseRect = (RectTransform)loose.transform;
        // With anchors and pivot at zero, anchoredPosition names a corner, so the square spans 600
        // to 650 on both axes and (625, 625) is its centre.
        looseRect.anchorMin = looseRect.anchorMax = looseRect.pivot = Vector2.zero;
        looseRect.sizeDelta = new Vector2(50, 50);
        looseRect.anchoredPosition = new Vector2(600, 600);
        ui.Host.Step();
        AssertPixel(renderer, 50, 50, Color.green); // later in the hierarchy, on top
        AssertPixel(renderer, 625, 625, Color.white);

        ui.Canvas.sortingOrder = 1;
        ui.Host.Step();
        AssertPixel(renderer, 50, 50, Color.red);
    }

    [Fact]
    public void AMaskClipsWhatLiesBelowItAndADisabledCanvasHidesItsTree()
    {
        var renderer = new SoftwareRenderer();
        using var ui = new UIScene(renderer);
        var viewport = ui.AddAt("Viewport", 100, 100, 200, 200, null, typeof(RectMask2D));
        // The position is relative to the viewport, so the item runs from y 200 to 600 on screen
        // while the viewport ends at 300. That makes 250 visible and 350 clipped.
        AddImage(ui, "Item", 0, 100, 200, 400, Color.green, viewport);
        ui.Host.Step();

        AssertPixel(renderer, 150, 250, Color.green);
        AssertPixel(renderer, 150, 350, Color.black); // below the viewport: clipped

        // With the canvas off nothing covers the pixel, so the black background shows.
        ui.Canvas.enabled = false;
        ui.Host.Step();
        AssertPixel(renderer, 150, 250, Color.black);
    }

    [Fact]
    public void ASpriteIsStretchedOverItsRectangleOrFittedWithItsProportions()
    {
        // Nearest sampling keeps a hard edge between the two texels; smoothing would mix red and
        // green across much of the stretched image.
        var renderer = new SoftwareRenderer(720, 1280, TextureSampling.Nearest);
        using var ui = new UIScene(renderer);
        // A 2x1 sprite: red on the left, green on the right.
        var sprite = Sprite.Create([255, 0, 0, 255, 0, 255, 0, 255], 2, 1, name: "pair");
        var stretched = AddImage(ui, "Stretched", 0, 0, 100, 100, Color.white);
        stretched.sprite = sprite;
        var fitted = AddImage(ui, "Fitted", 200, 0, 100, 100, Color.white);
        fitted.sprite = sprite;
        fitted.preserveAspect = true;
        ui.Host.Step();

        AssertPixel(renderer, 25, 90, Color.red);
        AssertPixel(renderer, 75, 90, Color.green);
        AssertPixel(renderer, 225, 50, Color.red);   // fitted: 100x50, centred vertically
        AssertPixel(renderer, 250, 10, Color.black); // above the fitted sprite
        // The 2:1 size fills the width of 80 and gets a height of 40. The 40 pixels left are split
        // evenly, so y is 15 + 20 = 35.
        Assert.Equal(new Rect(10, 35, 80, 40), Image.Fit(new Vector2(2, 1), new Rect(10, 15, 80, 80)));
    }

    [Fact]
    public void APngBecomesASpriteAndBadBytesAreReportedByName()
    {
        var png = MakePng(3, 2);
        var sprite = Sprite.FromPng(png, "tile.png");
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.rect);

        // Four bytes cannot hold even the PNG signature, so decoding fails, and the message must
        // carry the name for the caller to find the file.
        var e = Assert.Throws<InvalidDataException>(() => Sprite.FromPng([1, 2, 3, 4], "broken.png"));
        Assert.Contains("broken.png", e.Message);
    }

    /// <summary>
    /// Makes a blank image, since the caller checks only its size. The buffer holds four bytes per
    /// pixel, 24 for a 3 by 2 image.
    /// </summary>
    static byte[] MakePng(int w, int h)
    {
        using var stream = new MemoryStream();
        PngWriter.Write(stream, w, h, new byte[w * h * 4]);
        return stream.ToArray();
    }

    [Fact]
    public void ARotatedImageIsDrawnTurnedAboutItsPivot()
    {
        var renderer = new SoftwareRenderer();
        using var ui = new UIScene(renderer);
        // Placed without a position, the bar is centred at (360, 640). Turned by 90 degrees it
        // covers about x 350 to 370 and y 440 to 840, so (360, 800) is inside only when turned and
        // (500, 640) only when not.
        var bar = ui.Add("Bar", null, typeof(Image));
        bar.sizeDelta = new Vector2(400, 20);
        bar.localEulerAngles = new Vector3(0, 0, 90);
        ui.Host.Step();

        AssertPixel(renderer, 360, 800, Color.white);
        AssertPixel(renderer, 500, 640, Color.black);
    }

    [Fact]
    public void ALabelIsLaidOutOnceUntilItsStringOrSizeChanges()
    {
        var counting = new NullRenderer(720, 1280);
        using var ui = new UIScene(counting);
        var rect = ui.AddAt("Label", 10, 10, 400, 100, null, typeof(Text));
        var label = rect.gameObject.GetComponent<Text>()!;
        label.text = "Hello";
        ui.Host.Step(5);
        Assert.Equal(1, label.LayoutCount);
        Assert.Equal(5, counting.LastFrameDrawCalls); // one quad per glyph

        // Concat builds a separate string object at run time, so a comparison by reference would
        // wrongly trigger a new layout here.
        label.text = string.Concat("Hel", "lo"); // an equal string is not a change
        rect.anchoredPosition = new Vector2(50, 300); // moving needs no new layout
        ui.Host.Step(3);
        Assert.Equal(1, label.LayoutCount);

        label.text = "Hello, world";
        ui.Host.Step();
        // The new text caused the second layout and this narrower width causes the third, each in
        // its own frame so that they are counted apart.
        rect.sizeDelta = new Vector2(60, 100);
        ui.Host.Step();
        Assert.Equal(3, label.LayoutCount);
        Assert.True(label.CurrentLayout!.LineCount > 1, "the narrow label should wrap");
    }

    [Fact]
    public void ALabelKeepsNoBreakSpacesTogetherAndHonoursLineBreaks()
    {
        using var ui = new UIScene();
        var label = ui.AddAt("Label", 0, 0, 130, 400, null, typeof(Text)).gameObject.GetComponent<Text>()!;
        label.fontSize = 24;
        // The full text before the line feed is too wide for 130 pixels. The break must fall at
        // the ordinary space, because the no-break space ties "bbb" to "ccc"; the line feed then
        // forces the third line.
        label.text = "aaa bbb\u00A0ccc\nddd";
        ui.Host.Step();

        var layout = label.CurrentLayout!;
        // Start and End index into the label's own string. Trimming drops a space left at the end
        // of a wrapped line.
        var lines = Enumerable.Range(0, layout.LineCount).Select(i => label.text[layout.Lines[i].Start..layout.Lines[i].End].TrimEnd()).ToArray();
        Assert.Equal(["aaa", "bbb\u00A0ccc", "ddd"], lines);
    }

    [Fact]
    public void LabelGlyphsFollowAlignmentInsideTheRectangle()
    {
        using var ui = new UIScene();
        var label = ui.AddAt("Label", 100, 100, 500, 200, null, typeof(Text)).gameObject.GetComponent<Text>()!;
        label.text = "99%";
        label.alignment = Engine.Text.TextAlignment.MiddleRight;
        ui.Host.Step();

        var layout = label.CurrentLayout!;
        // Glyph rectangles are relative to the label, not the screen: the right edge is expected
        // near 500, the label's width, though the label itself begins at x 100.
        float right = layout.Glyphs[^1].Dest.xMax;
        Assert.InRange(right, 490, 500);
        Assert.InRange(layout.Glyphs[0].Dest.y, 60, 100);
    }
}
