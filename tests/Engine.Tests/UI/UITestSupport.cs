using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless engine with a root canvas over the 720x1280 logical screen, and pointer scripting.</summary>
internal sealed class UIScene : IDisposable
{
    public readonly EngineHost Host;
    public readonly HeadlessBackend Backend;
    public readonly Canvas Canvas;

    public UIScene(IRenderer? renderer = null)
    {
        Log.SetConsole(false);
        Backend = new HeadlessBackend(1.0 / 64, renderer: renderer);
        Host = new EngineHost(new EngineOptions { Backend = Backend });
        Canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
    }

    public RectTransform RootRect => (RectTransform)Canvas.transform;

    /// <summary>A UI element under <paramref name="parent"/> (the canvas when null) with the given components.</summary>
    public RectTransform Add(string name, Transform? parent = null, params Type[] components)
    {
        var go = new GameObject(name, [typeof(RectTransform), .. components]);
        go.transform.SetParent(parent ?? Canvas.transform, worldPositionStays: false);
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

    public HeadlessInput Pointer => Backend.HeadlessInput;

    /// <summary>One frame with the pointer at (x, y), held or not.</summary>
    public void Frame(float x, float y, bool down)
    {
        Pointer.PointerPosition = new Vector2(x, y);
        Pointer.PointerDown = down;
        Host.Step();
    }

    /// <summary>Press, optionally move in equal steps (one per frame), release at the end point.</summary>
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

    public void Click(float x, float y)
    {
        Frame(x, y, true);
        Frame(x, y, false);
    }

    public void Scroll(float x, float y, Vector2 wheel)
    {
        Pointer.PointerPosition = new Vector2(x, y);
        Pointer.PointerDown = false;
        Pointer.ScrollDelta = wheel;
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every pointer event it receives as "name:Kind".</summary>
public sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public static readonly List<string> Events = new();
    public readonly List<Vector2> DragDeltas = new();
    public Vector2 LastScroll;

    void Add(string kind) => Events.Add($"{name}:{kind}");
    public void OnPointerDown(PointerEventData e) => Add("Down");
    public void OnPointerUp(PointerEventData e) => Add("Up");
    public void OnPointerClick(PointerEventData e) => Add("Click");
    public void OnInitializePotentialDrag(PointerEventData e) => Add("InitDrag");
    public void OnBeginDrag(PointerEventData e) => Add("BeginDrag");
    public void OnDrag(PointerEventData e) { Add("Drag"); DragDeltas.Add(e.delta); }
    public void OnEndDrag(PointerEventData e) => Add("EndDrag");
    public void OnScroll(PointerEventData e) { Add("Scroll"); LastScroll = e.scrollDelta; }
}
