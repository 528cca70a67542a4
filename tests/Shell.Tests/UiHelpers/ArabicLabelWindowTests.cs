using TestSupport;
using Engine;
using Engine.Backends.Window;
using Engine.UI;
using Shell.Tests.Services;
using Shell.Tests.Support;

namespace Shell.Tests.UiHelpers;

/// <summary>
/// Arabic labels under the right-to-left fix in a real window (under Xvfb): one that wraps onto
/// several lines and one that fits on a line. The picture stays in the test output's
/// "screenshots" folder as arabic_wrapped_label.png.
/// </summary>
[Collection("shell")]
public sealed class ArabicLabelWindowTests
{
    static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    // "Welcome to the new rhythm game, play and enjoy" and the game's greeting.
    const string Sentence = "مرحبا بكم في لعبة الإيقاع الجديدة العب واستمتع";
    const string Greeting = "مرحبا بالإيقاع";

    static Text Label(Transform canvas, string name, string value, Rect rect, float size)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Text));
        go.transform.SetParent(canvas, worldPositionStays: false);
        var rt = (RectTransform)go.transform;
        // A point anchor at the canvas's top-left corner: the rectangle is (x, y, w, h) on the screen.
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = rect.size;
        rt.anchoredPosition = new Vector2(rect.x, rect.y);
        var label = go.GetComponent<Text>()!;
        label.text = value;
        label.fontSize = size;
        label.alignment = Engine.Text.TextAlignment.UpperRight;
        label.color = Color.white;
        return label;
    }

    /// <summary>The label's characters as read: each line right to left, the lines from the top down.</summary>
    static string ReadRightToLeft(Text label)
    {
        var layout = label.CurrentLayout!;
        var glyphs = layout.Glyphs.ToArray();
        var read = new System.Text.StringBuilder();
        foreach (var line in layout.Lines)
        {
            foreach (var g in glyphs.Where(g => g.CharIndex >= line.Start && g.CharIndex < line.End && g.Texture.IsValid).OrderByDescending(g => g.Dest.x + g.Dest.width / 2))
                read.Append(char.ConvertFromUtf32(g.Codepoint));
        }
        return read.ToString();
    }

    [WindowFact]
    public void A_wrapped_Arabic_label_reads_from_its_top_line_right_to_left()
    {
        using var shell = new ShellHarness();
        using var backend = new WindowBackend(new WindowOptions { Title = "arabic label window test", Audio = false });
        using var host = new EngineHost(new EngineOptions { Backend = backend, SettingsPath = Path.Combine(shell.PersistentData, "settings.json") });
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).transform;
        var wrapped = Label(canvas, "Wrapped", Sentence, new Rect(160, 200, 400, 300), 44);
        var single = Label(canvas, "Single", Greeting, new Rect(160, 700, 400, 80), 44);
        canvas.gameObject.AddComponent<PersianArabicFix>();
        host.Step(3);

        Directory.CreateDirectory(ShotFolder);
        string shot = Path.Combine(ShotFolder, "arabic_wrapped_label.png");
        backend.Renderer.SaveScreenshot(shot);

        var layout = wrapped.CurrentLayout!;
        Assert.InRange(layout.LineCount, 2, 4);
        // Read line by line from the top, right to left, the words come in the order they were written.
        string read = ReadRightToLeft(wrapped);
        string[] words = Sentence.Split(' ').Select(PlatformServices.TextShaper.Shape).ToArray();
        Assert.StartsWith(words[0], read);
        Assert.Equal(string.Concat(words), read);
        Assert.Equal(1, single.CurrentLayout!.LineCount);
        Assert.Equal(string.Concat(Greeting.Split(' ').Select(PlatformServices.TextShaper.Shape)), ReadRightToLeft(single));

        // On screen: every line of the wrapped label has ink, and each ends at the label's right edge.
        var picture = Png.Read(shot);
        foreach (var line in layout.Lines)
        {
            int top = 200 + (int)line.Baseline - 30, bottom = 200 + (int)line.Baseline + 8;
            Assert.True(picture.Count(160, top, 560, bottom, c => c.r > 0.6f && c.g > 0.6f && c.b > 0.6f) > 200, $"no ink on the line at {line.Baseline}");
            int rightmostInk = Enumerable.Range(160, 400).Reverse().FirstOrDefault(x => picture.Count(x, top, x + 1, bottom, c => c.r > 0.6f) > 0);
            Assert.InRange(rightmostInk, 540, 560);
        }
    }
}
