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

    /// <summary>Raylib read a batch of the system's events (when the frame was presented): the input
    /// keeps what it brought.</summary>
    public void EventsGathered() => input.AfterPoll();

    /// <summary>Reads a batch of the system's events between frames (while the clock waits), so that
    /// a click shorter than a frame is seen going down and up.</summary>
    public void GatherEvents()
    {
        Raylib.PollInputEvents();
        input.AfterPoll();
    }

    /// <summary>Raylib reads the system's events when a frame is presented and while the clock waits;
    /// this takes their result for the frame.</summary>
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
