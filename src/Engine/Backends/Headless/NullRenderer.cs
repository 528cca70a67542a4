/*
 * Satisfies the renderer contract without keeping pixels: texture handles carry just an id and a
 * size, and draws are tallied from BeginFrame until EndFrame publishes the total.
 */
namespace Engine.Backends.Headless;

/// <summary>A renderer that keeps textures' sizes and draws nothing; counts draw calls for tests.</summary>
public sealed class NullRenderer(int width, int height) : IRenderer
{
    /// <summary>
    /// Incremented before use, so the first texture gets id 1 and 0 stays "no texture" for
    /// TextureHandle.IsValid.
    /// </summary>
    int nextId;

    public int LogicalWidth { get; } = width;
    public int LogicalHeight { get; } = height;

    /// <summary>Draw calls submitted in the last finished frame.</summary>
    public int LastFrameDrawCalls { get; private set; }
    /// <summary>
    /// Tally of the frame in progress; LastFrameDrawCalls holds the previous total until EndFrame.
    /// </summary>
    int drawCalls;

    public TextureHandle CreateTexture(int w, int h, ReadOnlySpan<byte> rgba) => new(++nextId, w, h);
    public void UpdateTexture(TextureHandle texture, int x, int y, int w, int h, ReadOnlySpan<byte> rgba) { }
    public void DestroyTexture(TextureHandle texture) { }
    public void BeginFrame(Color clearColor) => drawCalls = 0;
    /// <summary>
    /// Counts calls, not visible output: an empty or clipped-out rectangle still adds one.
    /// </summary>
    public void FillRect(Rect rect, Color color, float rotationDegrees = 0, Vector2 origin = default) => drawCalls++;
    public void DrawTexture(TextureHandle texture, Rect source, Rect dest, Color tint, float rotationDegrees = 0, Vector2 origin = default) => drawCalls++;
    public void PushClip(Rect rect) { }
    public void PopClip() { }
    public void EndFrame() => LastFrameDrawCalls = drawCalls;

    /// <summary>
    /// Warns instead of throwing, so a caller continues without a file.
    /// </summary>
    public void SaveScreenshot(string path) =>
        Log.Warning($"SCREENSHOT: the headless backend has no image renderer; {path} not written");
}
