using Engine.Backends;

namespace Engine.UI;

/// <summary>
/// A rectangle filled with a sprite, tinted by the colour, or with the plain colour when there is no
/// sprite. The sprite is stretched over the rectangle unless <see cref="preserveAspect"/> is set, in
/// which case it is fitted inside, centred.
/// </summary>
public class Image : Graphic
{
    /// <summary>The picture; null draws the colour alone.</summary>
    public Sprite? sprite;

    /// <summary>Keep the sprite's proportions, fitted inside the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>Makes the rectangle the sprite's size in texels (one texel per logical pixel).</summary>
    public void SetNativeSize()
    {
        if (sprite == null || rectTransform is not { } rt) return;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, sprite.rect.width);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, sprite.rect.height);
    }

    protected override void DrawGraphic(IRenderer renderer, in GraphicPlacement placement)
    {
        var colour = ColorForDrawing(placement);
        if (colour.a <= 0) return;
        var rect = placement.Rect;
        if (sprite == null)
        {
            placement.FillRect(renderer, rect, colour);
            return;
        }
        var texture = sprite.TextureFor(renderer);
        if (!texture.IsValid) return;
        if (preserveAspect) rect = Fit(sprite.rect.size, rect);
        placement.DrawTexture(renderer, texture, sprite.rect, rect, colour);
    }

    /// <summary>The largest rectangle of the sprite's proportions inside <paramref name="box"/>, centred.</summary>
    internal static Rect Fit(Vector2 spriteSize, Rect box)
    {
        if (spriteSize.x <= 0 || spriteSize.y <= 0 || box.width <= 0 || box.height <= 0) return box;
        float scale = MathF.Min(box.width / spriteSize.x, box.height / spriteSize.y);
        float w = spriteSize.x * scale, h = spriteSize.y * scale;
        return new Rect(box.x + (box.width - w) / 2, box.y + (box.height - h) / 2, w, h);
    }
}
