using Raylib_cs;

namespace Engine.Backends.Window;

/// <summary>
/// The desktop backend: a native window through Raylib, with a wall clock, the mouse as pointer,
/// GPU drawing of the logical canvas letterboxed into the window, and the sound device.
///
/// Raylib keeps one window per process, so only one <see cref="WindowBackend"/> can be open at a
/// time; create and use it on the main thread. Dispose closes the audio device and the window.
/// </summary>
public sealed class WindowBackend : IBackend
{
    static int openCount;

    readonly RaylibRenderer renderer;
    readonly RaylibWindow window;
    readonly RaylibAudio audio;
    bool disposed;

    public string Name => "window";
    public IClock Clock { get; }
    public IWindow Window => window;
    public IRenderer Renderer => renderer;
    public IInputDevice Input { get; }
    public IAudioDevice Audio => audio;

    /// <summary>The options the window was opened with.</summary>
    public WindowOptions Options { get; }

    public WindowBackend(WindowOptions? options = null)
    {
        Options = options ?? new WindowOptions();
        Options.Validate();
        if (Interlocked.Increment(ref openCount) != 1)
        {
            Interlocked.Decrement(ref openCount);
            throw new InvalidOperationException("WINDOW: a window is already open in this process; dispose it first");
        }
        try
        {
            OpenWindow();
            var input = new RaylibInput();
            Input = input;
            window = new RaylibWindow(input, Options.LogicalWidth, Options.LogicalHeight);
            // While the clock waits for the next frame it reads the system's events, so input
            // shorter than a frame is not lost.
            Clock = new WallClock(window.GatherEvents);
            renderer = new RaylibRenderer(window, Options.LogicalWidth, Options.LogicalHeight, Options.SmoothTextures);
            audio = new RaylibAudio(Options.Audio);
            Log.Info($"WINDOW: opened \"{Options.Title}\" at {window.ScreenWidth}x{window.ScreenHeight}, canvas {Options.LogicalWidth}x{Options.LogicalHeight}, audio {(audio.IsReady ? "on" : "off")}");
        }
        catch
        {
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            Interlocked.Decrement(ref openCount);
            throw;
        }
    }

    void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);

        bool fitToScreen = Options.WindowWidth == 0;
        int width = fitToScreen ? Options.LogicalWidth / 2 : Options.WindowWidth;
        int height = fitToScreen ? Options.LogicalHeight / 2 : Options.WindowHeight;
        Raylib.InitWindow(width, height, Options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("WINDOW: the window could not be opened (no display? run headless, or under xvfb-run)");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game, closing is the window's button
        // Raylib adds configuration flags to those of an earlier window of the process: a visible
        // window opened after a hidden one would stay hidden (and get no input).
        foreach (var flag in new[] { ConfigFlags.HiddenWindow, ConfigFlags.ResizableWindow, ConfigFlags.VSyncHint })
            if (!flags.HasFlag(flag) && Raylib.IsWindowState(flag)) Raylib.ClearWindowState(flag);

        if (fitToScreen) FitToScreen();
    }

    /// <summary>The screen size is known only once the window system runs, so the default size comes after opening.</summary>
    void FitToScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenW = Raylib.GetMonitorWidth(monitor), screenH = Raylib.GetMonitorHeight(monitor);
        var (w, h) = Letterbox.DefaultWindowSize(screenW, screenH, Options.LogicalWidth, Options.LogicalHeight);
        Raylib.SetWindowSize(w, h);
        if (screenW > 0 && screenH > 0)
            Raylib.SetWindowPosition(Math.Max(0, (screenW - w) / 2), Math.Max(0, (screenH - h) / 2));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        renderer.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        Interlocked.Decrement(ref openCount);
    }
}
