namespace Engine.Backends.Window;

/// <summary>
/// Where the logical canvas sits in the window: scaled uniformly to the largest size that fits,
/// centred, with bars on the two remaining sides. Maps window pixels back to logical pixels for
/// the pointer.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int LogicalWidth, int LogicalHeight)
{
    /// <summary>Share of the screen height a default-sized window takes.</summary>
    const float DefaultScreenShare = 0.85f;

    /// <summary>The fit of a logical canvas into a window of <paramref name="windowWidth"/> x <paramref name="windowHeight"/>.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        float scale = MathF.Min(windowWidth / (float)logicalWidth, windowHeight / (float)logicalHeight);
        if (!(scale > 0)) scale = 1e-6f; // a minimised window has no size; keep the mapping finite
        float x = MathF.Floor((windowWidth - logicalWidth * scale) / 2);
        float y = MathF.Floor((windowHeight - logicalHeight * scale) / 2);
        return new Letterbox(scale, x, y, logicalWidth, logicalHeight);
    }

    /// <summary>Where the canvas is drawn, window pixels.</summary>
    public Rect Destination => new(OffsetX, OffsetY, LogicalWidth * Scale, LogicalHeight * Scale);

    /// <summary>A window position in logical pixels (outside the canvas it lies outside 0..size).</summary>
    public Vector2 ToLogical(Vector2 window) => new((window.x - OffsetX) / Scale, (window.y - OffsetY) / Scale);

    /// <summary>The default window size: the logical aspect ratio at about 85% of the screen height,
    /// narrowed if the screen is not wide enough, never larger than the logical size.</summary>
    public static (int Width, int Height) DefaultWindowSize(int screenWidth, int screenHeight, int logicalWidth, int logicalHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return (logicalWidth / 2, logicalHeight / 2);
        float scale = MathF.Min(1f, MathF.Min(screenHeight * DefaultScreenShare / logicalHeight, screenWidth * DefaultScreenShare / logicalWidth));
        return (Math.Max(1, (int)MathF.Round(logicalWidth * scale)), Math.Max(1, (int)MathF.Round(logicalHeight * scale)));
    }
}
