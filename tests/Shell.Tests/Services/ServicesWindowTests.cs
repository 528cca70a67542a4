using TestSupport;
using Engine;
using Engine.Backends.Window;
using Engine.Backends.Software;
using Platform.Review;
using Shell.Tests.Support;
using Xunit.Abstractions;

namespace Shell.Tests.Services;

/// <summary>
/// The built-in game in a real window (under Xvfb): a vibration shakes the view, the review prompt
/// draws its rating dialog. The pictures stay in the test output's "screenshots" folder.
/// Without a display the test says so and returns.
/// </summary>
[Collection("shell")]
public sealed class ServicesWindowTests(ITestOutputHelper output)
{
    static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    [WindowFact]
    public void A_vibration_shakes_the_window_and_the_review_prompt_draws_its_dialog()
    {
        using var shell = new ShellHarness();
        using var backend = new WindowBackend(new WindowOptions { Title = "services window test", Audio = false });
        var options = new EngineOptions { Backend = backend, SettingsPath = Path.Combine(shell.PersistentData, "settings.json"), HookAssemblies = { typeof(Main).Assembly } };
        options.SceneSources.Add(new FolderSceneSource(Path.Combine(AppContext.BaseDirectory, "Scenes")));
        using var host = new EngineHost(options);
        host.LoadFirstScene("LoadingScene");
        int initCalls = MainManager.InitCalls;
        Assert.True(host.StepUntil(() => MainManager.InitCalls > initCalls, 600));
        host.Step(30);
        Directory.CreateDirectory(ShotFolder);

        string still = Path.Combine(ShotFolder, "window_title_still.png");
        backend.Renderer.SaveScreenshot(still);
        // The shake swings through zero now and then: keep the frame of the widest swing.
        VibrateManager.Short();
        string shaken = Path.Combine(ShotFolder, "window_vibrate_shake.png");
        string frame = Path.Combine(ShotFolder, "window_vibrate_frame.png");
        int widest = -1, shakingFrames = 0;
        while (ViewShake.IsShaking && shakingFrames < 30)
        {
            host.Step();
            shakingFrames++;
            backend.Renderer.SaveScreenshot(frame);
            int rows = BlackEdgeRows(frame);
            if (rows > widest) { widest = rows; File.Copy(frame, shaken, overwrite: true); }
        }
        File.Delete(frame);
        host.Step(2);
        string after = Path.Combine(ShotFolder, "window_after_shake.png");
        backend.Renderer.SaveScreenshot(after);
        Assert.Single(shell.Journal.EntriesOf(Platform.Journal.SdkNames.Vibrator));
        output.WriteLine($"shake: {shakingFrames} frames, widest swing in {widest} edge rows");

        var review = (ReviewStandIn)PlatformServices.Review;
        GameReviewManager.Show(null);
        Assert.True(host.StepUntil(() => review.OpenDialog != null, 120));
        review.OpenDialog!.Rate(5);
        host.Step(3);
        string dialog = Path.Combine(ShotFolder, "window_review_dialog.png");
        backend.Renderer.SaveScreenshot(dialog);

        // Still: the game's background reaches both edges. Shaken: one edge shows the black behind the view.
        Assert.Equal(0, BlackEdgeRows(still));
        Assert.True(BlackEdgeRows(shaken) > 600, "the view did not move");
        Assert.Equal(0, BlackEdgeRows(after));
        // The dialog: a light card in the middle, five gold stars on it.
        var picture = Png.Read(dialog);
        Assert.True(picture.Count(360, 460, 650, 470, c => c.r > 0.9f && c.g > 0.9f && c.b > 0.9f) > 500, "no dialog card");
        Assert.True(picture.Count(110, 590, 610, 680, c => c.r > 0.9f && c.g is > 0.6f and < 0.8f && c.b < 0.25f) > 1000, "no gold stars");
    }

    /// <summary>Rows whose two leftmost or two rightmost pixels are black (the clear colour).</summary>
    static int BlackEdgeRows(string path)
    {
        var p = Png.Read(path);
        int rows = 0;
        for (int y = 0; y < p.Height; y++)
        {
            bool left = IsBlack(p.Get(0, y)) && IsBlack(p.Get(1, y));
            bool right = IsBlack(p.Get(p.Width - 1, y)) && IsBlack(p.Get(p.Width - 2, y));
            if (left || right) rows++;
        }
        return rows;
    }

    static bool IsBlack(Color c) => c.r < 0.03f && c.g < 0.03f && c.b < 0.03f;
}

/// <summary>A PNG screenshot read back for pixel checks.</summary>
sealed class Png
{
    readonly StbImageSharp.ImageResult image;

    Png(StbImageSharp.ImageResult image) => this.image = image;

    public static Png Read(string path) =>
        new(StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha));

    public int Width => image.Width;
    public int Height => image.Height;

    public Color Get(int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return Color.FromBytes(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Pixels in the box [x0, x1) × [y0, y1) that pass <paramref name="test"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(Get(x, y))) n++;
        return n;
    }
}
