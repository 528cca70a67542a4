namespace Engine.Backends.Headless;

/// <summary>A window that is never shown. Tests close it or send it to the background.</summary>
public sealed class HeadlessWindow(int width, int height) : IWindow
{
    public void PollEvents() { }

    public bool CloseRequested { get; set; }

    public bool IsInBackground { get; set; }

    public int ScreenWidth { get; } = width;
    public int ScreenHeight { get; } = height;
}
