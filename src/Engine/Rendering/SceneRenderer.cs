/*
 * Draws one frame between BeginFrame and EndFrame: the active scene's roots, then the persistent
 * ones, so the latter land on top. DrawTree draws an object's own components before recursing into
 * its children, which puts children above their parent.
 */
using Engine.Backends;

namespace Engine;

/// <summary>Draws the loaded scenes: every active drawable, depth first in sibling order, shifted
/// by the view shake while one runs.</summary>
internal static class SceneRenderer
{
    /// <summary>The colour behind everything.</summary>
    public static Color ClearColor = Color.black;

    static readonly OffsetRenderer shaken = new();

    public static void DrawFrame(World world, IRenderer renderer)
    {
        var shift = ViewShake.CurrentOffset;
        // The one wrapper is re-aimed each shaken frame, so none is allocated; an unshaken frame
        // draws directly.
        if (shift != Vector2.zero) renderer = shaken.Wrap(renderer, shift);
        renderer.BeginFrame(ClearColor);
        DrawRoots(world.ActiveScene.roots, renderer);
        DrawRoots(world.PersistentScene.roots, renderer);
        renderer.EndFrame();
    }

    static void DrawRoots(List<GameObject> roots, IRenderer renderer)
    {
        for (int i = 0; i < roots.Count; i++) DrawTree(roots[i], renderer);
    }

    static void DrawTree(GameObject go, IRenderer renderer)
    {
        // Returning here skips the whole subtree.
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Drawable d && d.enabled && !d.IsDestroyed)
            {
                // Caught per drawable, so one failure does not cost the rest of the frame or
                // EndFrame.
                try { d.InvokeDraw(renderer); }
                catch (Exception e) { Log.Error($"{d.GetType().Name}.Draw on '{d.name}' failed: {e}"); }
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i].gameObject, renderer);
    }
}
