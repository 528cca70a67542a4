using Engine;
using Engine.Backends;
using Engine.Backends.Headless;
using Engine.UI;

namespace TestSupport;

/// <summary>
/// A headless engine with a root canvas over the 720x1280 logical screen, and a scripted pointer
/// that moves one step per frame. Shared by the engine's UI tests and the shell's UI helper tests.
/// </summary>
public class UiTestScene : IDisposable
{
    public readonly EngineHost Host;
    public readonly HeadlessBackend Backend;
    public readonly Canvas Canvas;

    public UiTestScene(IRenderer? renderer = null, bool stepFirstFrame = false)
    {
        Log.SetConsole(false);
        Backend = new HeadlessBackend(1.0 / 64, renderer: renderer);
        Host = new EngineHost(new EngineOptions { Backend = Backend });
        Canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        if (stepFirstFrame) Host.Step();
    }

    public RectTransform RootRect => (RectTransform)Canvas.transform;

    public HeadlessInput Pointer => Backend.HeadlessInput;

    /// <summary>A UI element under <paramref name="parent"/> (the canvas when null) with the given
    /// components, added once it is in place: under an inactive parent they wake only when it is
    /// switched on, so their fields can be set first.</summary>
    public RectTransform Add(string name, Transform? parent = null, params Type[] components)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent ?? Canvas.transform, worldPositionStays: false);
        foreach (var type in components) go.AddComponent(type);
        return (RectTransform)go.transform;
    }

    /// <summary>An element with a point anchor at the parent's top-left corner and a top-left pivot:
    /// its rectangle is (x, y, w, h) in the parent's rectangle.</summary>
    public RectTransform AddAt(string name, float x, float y, float w, float h, Transform? parent = null, params Type[] components)
    {
        var rt = Add(name, parent, components);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>One frame with the pointer at (x, y), held or not.</summary>
    public void Frame(float x, float y, bool down)
    {
        Pointer.PointerPosition = new Vector2(x, y);
        Pointer.PointerDown = down;
        Host.Step();
    }

    /// <summary>Press at <paramref name="from"/>, move in equal steps (one per frame), release at the
    /// end point unless <paramref name="release"/> is false.</summary>
    public void Gesture(Vector2 from, Vector2 to, int moveFrames = 0, bool release = true)
    {
        Frame(from.x, from.y, true);
        for (int i = 1; i <= moveFrames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)moveFrames);
            Frame(p.x, p.y, true);
        }
        if (release) Frame(to.x, to.y, false);
    }

    /// <summary>One frame after a press and release at (x, y) that both came between two frames.</summary>
    public void Tap(float x, float y)
    {
        Pointer.PointerDown = false;
        Pointer.TapPointer(new Vector2(x, y));
        Host.Step();
    }

    public void Click(float x, float y)
    {
        Frame(x, y, true);
        Frame(x, y, false);
    }

    /// <summary>One frame of wheel movement with the pointer at (x, y), not pressed.</summary>
    public void Scroll(float x, float y, Vector2 wheel)
    {
        Pointer.PointerPosition = new Vector2(x, y);
        Pointer.PointerDown = false;
        Pointer.ScrollDelta = wheel;
        Host.Step();
    }

    public virtual void Dispose() => Host.Dispose();
}
