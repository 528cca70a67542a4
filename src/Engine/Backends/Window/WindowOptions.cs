namespace Engine.Backends.Window;

/// <summary>How the <see cref="WindowBackend"/> opens its window.</summary>
public sealed record WindowOptions
{
    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Game";

    /// <summary>Size of the logical canvas everything is drawn in, logical pixels (portrait by default).</summary>
    public int LogicalWidth { get; init; } = 720;
    public int LogicalHeight { get; init; } = 1280;

    /// <summary>Initial window size in screen pixels; 0 fits the logical aspect ratio to about 85% of the screen height.</summary>
    public int WindowWidth { get; init; }
    public int WindowHeight { get; init; }

    /// <summary>Lets the person resize the window; the canvas is letterboxed into whatever size it has.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Opens the window without showing it (tests); drawing and screenshots still work.</summary>
    public bool Hidden { get; init; }

    /// <summary>Waits for the display's refresh on each frame. Off by default: the engine paces frames itself.</summary>
    public bool VSync { get; init; }

    /// <summary>Filters textures bilinearly (smooth scaling); false picks the nearest texel.</summary>
    public bool SmoothTextures { get; init; } = true;

    /// <summary>Opens the audio device; when false or when no device exists the engine runs silent.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Checks the options, naming the first bad one.</summary>
    internal void Validate()
    {
        if (LogicalWidth <= 0 || LogicalHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(LogicalWidth), $"window options: logical size {LogicalWidth}x{LogicalHeight} must be positive");
        if (WindowWidth < 0 || WindowHeight < 0 || (WindowWidth == 0) != (WindowHeight == 0))
            throw new ArgumentOutOfRangeException(nameof(WindowWidth), $"window options: window size {WindowWidth}x{WindowHeight} must be both positive, or both 0 to fit the screen");
    }
}
