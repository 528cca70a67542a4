namespace Engine.UI;

// The event system's handler interfaces. A component that implements one receives that event when
// it is sent to its scene object (see ExecuteEvents). Kept together: each is one method.

/// <summary>Marks the interfaces the event system sends to.</summary>
public interface IEventSystemHandler { }

/// <summary>The pointer went down on the element.</summary>
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>The pointer that went down on the element came up (anywhere), or a drag took the press over.</summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>The pointer went down and came up on the element without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>A press on the element may become a drag: sent at pointer down, before any movement.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }

/// <summary>The pointer moved past the drag threshold while held: a drag begins.</summary>
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>The pointer moved during a drag.</summary>
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }

/// <summary>The pointer came up and ended a drag.</summary>
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>The scroll wheel moved over the element.</summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>The element became the event system's selected object (focus).</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }

/// <summary>The element stopped being the selected object.</summary>
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
