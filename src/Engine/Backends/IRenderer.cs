namespace Engine.Backends;

/// <summary>A texture owned by the renderer; 0 is "no texture".</summary>
public readonly record struct TextureHandle(int Id, int Width, int Height)
{
    public bool IsValid => Id != 0;
}

/// <summary>
/// Draws in logical pixels of a portrait canvas (720x1280 by default, origin top-left, y down).
/// The backend scales the logical canvas into its window, keeping the aspect ratio.
/// </summary>
public interface IRenderer
{
    int LogicalWidth { get; }
    int LogicalHeight { get; }

    /// <summary>Creates a texture from tightly packed RGBA8 pixels.</summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Replaces a region of a texture with tightly packed RGBA8 pixels.</summary>
    void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);

    void DestroyTexture(TextureHandle texture);

    void BeginFrame(Color clearColor);

    /// <summary>Fills a rectangle, rotated by <paramref name="rotationDegrees"/> around
    /// <paramref name="origin"/> (relative to the rectangle's corner).</summary>
    void FillRect(Rect rect, Color color, float rotationDegrees = 0, Vector2 origin = default);

    /// <summary>Draws <paramref name="source"/> (texels) of a texture into <paramref name="dest"/>
    /// (logical pixels), tinted, rotated around <paramref name="origin"/>.</summary>
    void DrawTexture(TextureHandle texture, Rect source, Rect dest, Color tint, float rotationDegrees = 0, Vector2 origin = default);

    /// <summary>Restricts drawing to a rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);
    void PopClip();

    void EndFrame();

    /// <summary>Writes the last finished frame as a PNG file.</summary>
    void SaveScreenshot(string path);
}
