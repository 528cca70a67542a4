namespace Engine.UI;

/// <summary>A control that calls its <see cref="onClick"/> listeners when clicked (pressed and released on it, without a drag).</summary>
public class Button : Selectable, IPointerClickHandler
{
    UIEvent? clickEvent;

    /// <summary>The listeners called on each click.</summary>
    public UIEvent onClick => UIEvent.Of(ref clickEvent, this);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks the button from code, as a person would.</summary>
    public void Press()
    {
        if (isActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }
}
