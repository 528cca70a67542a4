using Raylib_cs;

namespace Engine.Backends.Window;

/// <summary>The native window's events: close requests, minimise and focus, size.</summary>
internal sealed class RaylibWindow : IWindow
{
    readonly RaylibInput input;
    readonly int logicalWidth, logicalHeight;

    public RaylibWindow(RaylibInput input, int logicalWidth, int logicalHeight)
    {
        this.input = input;
        this.logicalWidth = logicalWidth;
        this.logicalHeight = logicalHeight;
        ReadSize();
    }

    public bool CloseRequested { get; private set; }
    public bool IsInBackground { get; private set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Where the canvas sits in the window now.</summary>
    public Letterbox Letterbox => Letterbox.Fit(ScreenWidth, ScreenHeight, logicalWidth, logicalHeight);

    /// <summary>Raylib reads the system's events when a frame is presented; this takes their result.</summary>
    public void PollEvents()
    {
        if (Raylib.WindowShouldClose()) CloseRequested = true;
        IsInBackground = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
        ReadSize();
        input.Update(Letterbox);
    }

    void ReadSize()
    {
        ScreenWidth = Raylib.GetScreenWidth();
        ScreenHeight = Raylib.GetScreenHeight();
    }
}
