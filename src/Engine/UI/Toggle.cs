namespace Engine.UI;

/// <summary>An on/off control: a click flips <see cref="isOn"/>, shows or hides its check graphic and
/// calls <see cref="onValueChanged"/>.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool isOnValue = true;
    UIEvent<bool>? valueChanged;

    /// <summary>The check mark, enabled while the toggle is on.</summary>
    public Graphic? graphic;

    /// <summary>The listeners called with the new value after each change.</summary>
    public UIEvent<bool> onValueChanged => UIEvent<bool>.Of(ref valueChanged, this);

    /// <summary>The state; setting a different value shows it and calls the listeners.</summary>
    public bool isOn
    {
        get => isOnValue;
        set
        {
            if (isOnValue == value) return;
            SetIsOnWithoutNotify(value);
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Changes the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOnValue = value;
        ShowState();
    }

    protected override void Start() => ShowState();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        isOn = !isOn;
    }

    void ShowState()
    {
        if (graphic != null) graphic.enabled = isOnValue;
    }
}
