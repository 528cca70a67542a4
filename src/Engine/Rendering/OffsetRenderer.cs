using Engine.Backends;

namespace Engine;

/// <summary>
/// Passes drawing on to another renderer with every rectangle shifted by an offset (the view
/// shake). Textures, frames and screenshots go straight through. One instance is reused.
/// </summary>
internal sealed class OffsetRenderer : IRenderer
{
    IRenderer inner = null!;
    Vector2 offset;

    /// <summary>Aims this renderer at <paramref name="target"/> with <paramref name="shift"/> for the frame.</summary>
    public OffsetRenderer Wrap(IRenderer target, Vector2 shift)
    {
        inner = target;
        offset = shift;
        return this;
    }

    public int LogicalWidth => inner.LogicalWidth;
    public int LogicalHeight => inner.LogicalHeight;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => inner.CreateTexture(width, height, rgba);
    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) => inner.UpdateTexture(texture, x, y, width, height, rgba);
    public void DestroyTexture(TextureHandle texture) => inner.DestroyTexture(texture);

    public void BeginFrame(Color clearColor) => inner.BeginFrame(clearColor);
    public void FillRect(Rect rect, Color color, float rotationDegrees = 0, Vector2 origin = default) => inner.FillRect(Shift(rect), color, rotationDegrees, origin);
    public void DrawTexture(TextureHandle texture, Rect source, Rect dest, Color tint, float rotationDegrees = 0, Vector2 origin = default) =>
        inner.DrawTexture(texture, source, Shift(dest), tint, rotationDegrees, origin);
    public void PushClip(Rect rect) => inner.PushClip(Shift(rect));
    public void PopClip() => inner.PopClip();
    public void EndFrame() => inner.EndFrame();
    public void SaveScreenshot(string path) => inner.SaveScreenshot(path);

    Rect Shift(Rect r) => new(r.x + offset.x, r.y + offset.y, r.width, r.height);
}
