namespace Engine.UI;

/// <summary>
/// The base of controls the pointer can use (button, toggle, input field, scrollbar): whether it can
/// be used now, and a tint of its target graphic for the normal, pressed and disabled states.
/// A control is usable when <see cref="interactable"/> is set and no canvas group above forbids it.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>When false the control ignores the pointer and shows its disabled tint.</summary>
    public bool interactable = true;

    /// <summary>The graphic that shows the state; the graphic on the control's own object when not set.</summary>
    public Graphic? targetGraphic;

    /// <summary>Tints multiplied into the target graphic's colour.</summary>
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True between pointer down on the control and the matching pointer up.</summary>
    public bool isPressed { get; private set; }

    /// <summary>True when the control responds to the pointer now.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(transform);

    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected override void OnDisable()
    {
        isPressed = false;
        ApplyTint();
    }

    /// <summary>Keeps the tint in step with groups and flags changed from anywhere.</summary>
    protected override void LateUpdate() => ApplyTint();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        isPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        isPressed = false;
        ApplyTint();
    }

    void ApplyTint()
    {
        if (targetGraphic == null) return;
        targetGraphic.tint = !IsInteractable() ? disabledColor : isPressed ? pressedColor : normalColor;
    }
}
