using TestSupport;
using Engine.Backends.Software;
using Engine.Backends.Window;
using Engine.Tests.Text;
using Engine.Text;
using Xunit.Abstractions;

namespace Engine.Tests.Backends;

/// <summary>
/// The real window under a display (run with <c>xvfb-run -a dotnet test</c>). Without a display
/// the window tests say so and return. Raylib has one window per process, so these tests never
/// run in parallel with each other. Set WINDOW_SMOKE_SCREENSHOT to a path to keep the picture.
/// </summary>
[Collection("window")]
public class WindowBackendTests(ITestOutputHelper output)
{
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWindowDrawsTheSmokeSceneIntoAScreenshotOfTheLogicalSize(bool hidden)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"window-smoke-{Guid.NewGuid():N}.png");
        try
        {
            using (var backend = new WindowBackend(new WindowOptions { Title = "window smoke test", Hidden = hidden }))
            using (var text = new TextRenderer(backend.Renderer, TextTestSupport.CoreLibrary()))
            {
                Assert.Equal("window", backend.Name);
                // The default window keeps the canvas's portrait aspect ratio.
                Assert.InRange(backend.Window.ScreenWidth / (float)backend.Window.ScreenHeight, 0.55f, 0.59f);
                for (int frame = 0; frame < 3; frame++)
                {
                    backend.Window.PollEvents();
                    SmokeScene.Draw(backend.Renderer, text);
                    backend.Clock.EndFrame(1 / 60.0);
                }
                Assert.False(backend.Window.CloseRequested);
                backend.Renderer.SaveScreenshot(shot);
                output.WriteLine($"window {backend.Window.ScreenWidth}x{backend.Window.ScreenHeight}, audio ready {backend.Audio.IsReady}, in background {backend.Window.IsInBackground}");
            }
            var keep = Environment.GetEnvironmentVariable("WINDOW_SMOKE_SCREENSHOT");
            if (!string.IsNullOrEmpty(keep) && !hidden) File.Copy(shot, keep, overwrite: true);
            SmokeScene.Check(File.ReadAllBytes(shot));
        }
        finally { File.Delete(shot); }
    }

    [WindowFact]
    public void OnlyOneWindowCanBeOpenAtATime()
    {
        using var first = new WindowBackend(new WindowOptions { Hidden = true, Audio = false });
        var error = Assert.Throws<InvalidOperationException>(() => new WindowBackend(new WindowOptions { Hidden = true, Audio = false }));
        Assert.Contains("already open", error.Message);
    }

    public enum QuickInput { Click, Key }

    [WindowTheory]
    [InlineData(QuickInput.Click)]
    [InlineData(QuickInput.Key)]
    public void A_press_and_release_that_both_come_between_two_frames_counts_on_the_next_frame(QuickInput kind)
    {
        using var x = XTestInput.Open();
        if (x == null)
        {
            output.WriteLine("No X test extension (libXtst): the quick-input test did not run.");
            return;
        }
        using var backend = new WindowBackend(new WindowOptions { Title = "quick input test", Audio = false });
        x.MovePointerToScreenCentre();
        const ulong KeyD = 0x64; // the X key symbol of "d"
        void Press(bool down)
        {
            if (kind == QuickInput.Click) x.Button(down);
            else x.Key(KeyD, down);
        }
        bool Seen() => kind == QuickInput.Click ? backend.Input.PointerTapped : backend.Input.WasKeyPressed(KeyCode.D);
        bool Held() => kind == QuickInput.Click ? backend.Input.PointerDown : backend.Input.IsKeyDown(KeyCode.D);

        for (int frame = 0; frame < 3; frame++) // the window is up and the pointer over it
        {
            backend.Window.PollEvents();
            backend.Renderer.BeginFrame(Color.black);
            backend.Renderer.EndFrame();
            backend.Clock.EndFrame(0.02);
        }
        backend.Window.PollEvents();
        Assert.False(Seen() || Held());
        // The press and the release reach the window while the clock waits for the next frame, 20 ms
        // apart. The display is shared with the other test runs' windows, which may lie over the
        // screen's centre or hold the focus for a while (a player window of the end-to-end tests
        // stays up for seconds): attempts spread over a few seconds, each a whole quick input.
        bool seen = false;
        for (int attempt = 0; attempt < 20 && !seen; attempt++)
        {
            if (attempt > 0) Thread.Sleep(250);
            x.MovePointerToScreenCentre();
            Press(true);
            backend.Clock.EndFrame(0.02);
            Press(false);
            backend.Clock.EndFrame(0.02);
            backend.Window.PollEvents();
            seen = Seen();
        }
        Assert.True(seen, $"the quick {kind} was lost");
        Assert.False(Held());

        backend.Clock.EndFrame(0.02);
        backend.Window.PollEvents();
        Assert.False(Seen(), $"the quick {kind} counted twice");
    }

    [Theory]
    [InlineData(0, 1280, 0, 0)]
    [InlineData(720, 1280, 400, 0)]
    [InlineData(720, 1280, -1, -1)]
    public void BadOptionsAreRefusedBeforeAnyWindowOpens(int logicalW, int logicalH, int windowW, int windowH)
    {
        var options = new WindowOptions { LogicalWidth = logicalW, LogicalHeight = logicalH, WindowWidth = windowW, WindowHeight = windowH };
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new WindowBackend(options));
        Assert.Contains("window options", error.Message);
    }
}

/// <summary>The same scene drawn headless must pass the same checks as the window's.</summary>
public class SoftwareSmokeSceneTests
{
    [Fact]
    public void TheSoftwareRendererDrawsTheSmokeScene()
    {
        var renderer = new SoftwareRenderer();
        using var text = new TextRenderer(renderer, TextTestSupport.CoreLibrary());
        SmokeScene.Draw(renderer, text);
        using var png = new MemoryStream();
        PngWriter.Write(png, renderer.LogicalWidth, renderer.LogicalHeight, renderer.FramePixels);
        var keep = Environment.GetEnvironmentVariable("SOFTWARE_SMOKE_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep)) File.WriteAllBytes(keep, png.ToArray());
        SmokeScene.Check(png.ToArray());
    }
}

[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection { }
