using Engine.Backends.Window;

namespace Engine.Tests.Backends;

public class LetterboxTests
{
    [Theory]
    [InlineData(360, 640, 0.5f, 0f, 0f)]     // same aspect ratio: no bars
    [InlineData(1000, 640, 0.5f, 320f, 0f)]  // wide window: bars left and right
    [InlineData(360, 1000, 0.5f, 0f, 180f)]  // tall window: bars above and below
    [InlineData(1440, 2560, 2f, 0f, 0f)]     // scaled up
    public void TheCanvasFitsCentredKeepingItsAspectRatio(int w, int h, float scale, float x, float y)
    {
        var box = Letterbox.Fit(w, h, 720, 1280);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal((x, y), (box.OffsetX, box.OffsetY));
        Assert.Equal(new Rect(x, y, 720 * scale, 1280 * scale), box.Destination);
    }

    [Theory]
    [InlineData(320f, 0f, 0f, 0f)]       // canvas corner
    [InlineData(500f, 320f, 360f, 640f)] // canvas centre
    [InlineData(10f, 10f, -620f, 20f)]   // on the bar: outside the canvas
    public void WindowPointsMapBackToLogicalPixels(float wx, float wy, float lx, float ly)
    {
        var box = Letterbox.Fit(1000, 640, 720, 1280);
        Assert.Equal(new Vector2(lx, ly), box.ToLogical(new Vector2(wx, wy)));
    }

    [Fact]
    public void AMinimisedWindowStillMapsToFiniteNumbers()
    {
        var p = Letterbox.Fit(0, 0, 720, 1280).ToLogical(new Vector2(5, 5));
        Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y));
    }

    [Theory]
    [InlineData(1920, 1080, 516, 918)] // a landscape monitor: 85% of its height
    [InlineData(2560, 1600, 720, 1280)] // never larger than the canvas
    [InlineData(500, 2000, 425, 756)]   // a narrow screen limits the width
    public void TheDefaultWindowFitsTheScreen(int screenW, int screenH, int w, int h)
    {
        Assert.Equal((w, h), Letterbox.DefaultWindowSize(screenW, screenH, 720, 1280));
    }
}
