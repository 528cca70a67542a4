using Engine.Backends;

namespace Engine.UI;

/// <summary>
/// A drawable UI element: a colour (with alpha) and whether the pointer can hit it. Below a canvas it
/// is drawn by the canvas, in the canvas's order; without a canvas above it draws itself where the
/// renderer meets it, placed in the logical screen. Subclasses draw through
/// <see cref="DrawGraphic"/> with the colour from <see cref="ColorForDrawing"/>.
/// </summary>
public abstract class Graphic : Drawable
{
    Color colorValue = Color.white;
    int canvasDrawnFrame = -1;

    /// <summary>The colour the element is drawn with; its alpha is the element's opacity.</summary>
    public virtual Color color { get => colorValue; set => colorValue = value; }

    /// <summary>When true, raycasts of the event system hit this element (even a fully transparent one).</summary>
    public bool raycastTarget = true;

    /// <summary>A colour multiplied in by a control that owns this graphic (pressed, disabled).</summary>
    internal Color tint = Color.white;

    /// <summary>The rectangle transform of the element, or null when its object has a plain transform.</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The nearest canvas at or above the element, or null.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? p = transform; p != null; p = p.parent)
            {
                var c = p.gameObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>Draws the element at <paramref name="placement"/>.</summary>
    protected abstract void DrawGraphic(IRenderer renderer, in GraphicPlacement placement);

    /// <summary>Whether a point inside the rectangle (in the element's space) counts as a hit.</summary>
    protected internal virtual bool IsRaycastLocationValid(Vector2 local, Rect rect) => true;

    /// <summary>The colour to draw with: <see cref="color"/>, the control's tint and the group alpha.</summary>
    protected Color ColorForDrawing(in GraphicPlacement placement)
    {
        var c = colorValue * tint;
        c.a *= placement.GroupAlpha;
        return c;
    }

    internal void DrawInCanvas(IRenderer renderer, in GraphicPlacement placement)
    {
        canvasDrawnFrame = Time.FrameCount;
        try { DrawGraphic(renderer, placement); }
        catch (Exception e) { Log.Error($"{GetType().Name}.Draw on '{name}' failed: {e}"); }
    }

    /// <summary>The renderer's own walk: a graphic below a canvas was already drawn (or hidden) by it.</summary>
    protected sealed override void Draw(IRenderer renderer)
    {
        if (canvasDrawnFrame == Time.FrameCount || canvas != null) return;
        var rect = rectTransform?.rect ?? default;
        DrawGraphic(renderer, new GraphicPlacement(RectTransform.ScreenMapOf(transform), rect, 1f));
    }
}
