using Engine.Backends;

namespace Engine.UI;

/// <summary>
/// Where a graphic is drawn this frame: its rectangle (in its own space, pivot at the origin), the
/// map from that space to the logical screen, and the alpha its canvas groups multiply in. Graphics
/// draw through it, so scale, rotation and groups apply without each graphic knowing about them.
/// </summary>
public readonly struct GraphicPlacement
{
    readonly Affine2 map;

    internal GraphicPlacement(in Affine2 map, Rect rect, float groupAlpha)
    {
        this.map = map;
        Rect = rect;
        GroupAlpha = groupAlpha;
    }

    /// <summary>The graphic's rectangle in its own space.</summary>
    public Rect Rect { get; }

    /// <summary>The product of the alphas of the canvas groups above the graphic, 0..1.</summary>
    public float GroupAlpha { get; }

    internal Affine2 Map => map;

    /// <summary>A point of the graphic's space on the logical screen.</summary>
    public Vector2 ToScreen(Vector2 local) => map.Point(local);

    /// <summary>The bounds of the graphic's rectangle on the logical screen.</summary>
    public Rect ScreenBounds => map.Bounds(Rect);

    /// <summary>Fills a rectangle of the graphic's space.</summary>
    public void FillRect(IRenderer renderer, Rect local, Color color)
    {
        if (ToScreenQuad(local, out var dest, out float degrees)) renderer.FillRect(dest, color, degrees);
    }

    /// <summary>Draws texels <paramref name="source"/> of a texture into a rectangle of the graphic's space.</summary>
    public void DrawTexture(IRenderer renderer, TextureHandle texture, Rect source, Rect local, Color tint)
    {
        if (ToScreenQuad(local, out var dest, out float degrees)) renderer.DrawTexture(texture, source, dest, tint, degrees);
    }

    /// <summary>The renderer's form of a local rectangle: a screen rectangle rotated about its top-left
    /// corner. Unrotated quads are snapped to whole pixels so text and edges stay sharp.</summary>
    bool ToScreenQuad(Rect local, out Rect dest, out float degrees)
    {
        if (map.IsAxisAligned)
        {
            var b = map.Bounds(local);
            degrees = 0;
            dest = new Rect(MathF.Round(b.x), MathF.Round(b.y), b.width, b.height);
            return b.width > 0 && b.height > 0;
        }
        var corner = map.Point(local.min);
        var scale = map.ScaleMagnitude;
        degrees = map.RotationDegrees;
        dest = new Rect(corner.x, corner.y, local.width * scale.x, local.height * scale.y);
        return dest.width > 0 && dest.height > 0;
    }
}
