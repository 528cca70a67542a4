/*
 * Supplies the scene and the event probe that UI tests build on. EventRecorder's handler methods
 * go through Add, which appends to one static log, so a test can assert the order of events across
 * several objects as a single sequence, while drag deltas and the last scroll stay with the
 * instance that received them.
 */
using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Tests.Support;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>The shared UI test scene (tests/Shared/UiTestScene.cs), the first frame not yet run.</summary>
internal sealed class UIScene(IRenderer? renderer = null) : UiTestScene(renderer);

/// <summary>Records every pointer event it receives as "name:Kind".</summary>
public sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Static, so recorders on different objects interleave here in call order. Nothing in this
    /// class empties it, so a test comparing the whole list has to clear it first.
    /// </summary>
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
