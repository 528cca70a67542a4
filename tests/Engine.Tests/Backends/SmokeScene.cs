using Engine.Backends;
using Engine.Text;
using StbImageSharp;

namespace Engine.Tests.Backends;

/// <summary>
/// One frame of rectangles (plain, rotated, clipped) and text in every script the game shows,
/// with the checks its screenshot must pass. The window test and the software renderer test draw
/// the same scene, so both backends are held to the same picture.
/// </summary>
internal static class SmokeScene
{
    public static readonly Color Background = new(0.1f, 0.12f, 0.2f, 1);
    static readonly Color Red = new(0.9f, 0.3f, 0.2f, 1), Green = new(0.2f, 0.8f, 0.3f, 1), Blue = new(0.3f, 0.4f, 0.95f, 1);

    // Arabic "marhaba" in presentation forms, in visual order (the shaper's output for a left-to-right renderer).
    const string Arabic = "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3";

    static readonly string[] Lines = ["Hello, World!", "Привет, мир", "简体中文 · 繁體中文", Arabic];

    public static void Draw(IRenderer r, TextRenderer text)
    {
        r.BeginFrame(Background);
        r.FillRect(new Rect(40, 40, 640, 200), Red);
        r.FillRect(new Rect(260, 300, 200, 200), Green, 45, new Vector2(100, 100));
        r.PushClip(new Rect(0, 560, 360, 100));
        r.FillRect(new Rect(0, 560, 720, 100), Blue); // clipped to the left half
        r.PopClip();
        for (int i = 0; i < Lines.Length; i++)
            text.Draw(Lines[i], 56, new Rect(40, 700 + i * 90, 640, 80), Color.white, TextAlignment.MiddleCenter);
        r.EndFrame();
    }

    public static void Check(byte[] png)
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((720, 1280), (image.Width, image.Height));
        Assert.Equal(Rgb(Background), PixelAt(image, 5, 5));
        Assert.Equal(Rgb(Red), PixelAt(image, 360, 140));
        Assert.Equal(Rgb(Green), PixelAt(image, 360, 400)); // the rotated square's centre
        Assert.Equal(Rgb(Green), PixelAt(image, 360, 270)); // its top corner, there only when rotated
        Assert.Equal(Rgb(Background), PixelAt(image, 262, 302)); // the unrotated square's corner
        Assert.Equal(Rgb(Blue), PixelAt(image, 100, 600));
        Assert.Equal(Rgb(Background), PixelAt(image, 600, 600)); // clipped away
        for (int row = 0; row < Lines.Length; row++)
            Assert.True(CountBright(image, 700 + row * 90, 80) > 200, $"text row {row} ({Lines[row]}) left no ink");
    }

    static (byte, byte, byte) Rgb(Color c) => ((byte)(c.r * 255 + 0.5f), (byte)(c.g * 255 + 0.5f), (byte)(c.b * 255 + 0.5f));

    static (byte, byte, byte) PixelAt(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    static int CountBright(ImageResult image, int top, int height)
    {
        int count = 0;
        for (int y = top; y < top + height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image.Data[(y * image.Width + x) * 4] > 200) count++;
        return count;
    }
}
