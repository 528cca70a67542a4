using Engine.Backends;

namespace Engine;

/// <summary>
/// A behaviour that draws. Each frame the renderer walks the loaded scenes depth first, in
/// sibling order (the active scene, then the persistent objects), and draws every enabled
/// drawable on an active object: later siblings are drawn on top.
/// </summary>
public abstract class Drawable : Behaviour
{
    /// <summary>Draws this element; called in the render phase.</summary>
    protected abstract void Draw(IRenderer renderer);

    internal void InvokeDraw(IRenderer renderer) => Draw(renderer);
}
