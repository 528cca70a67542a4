namespace Engine.UI;

/// <summary>
/// An editable line of text: a click gives it focus, typed text is inserted at the end, and losing
/// focus ends the edit. The string is shown in <see cref="textComponent"/>, or the
/// <see cref="placeholder"/> while it is empty. Key input reaches the field through
/// <see cref="InsertText"/> and <see cref="DeleteBackward"/>, called by whoever reads the keyboard.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    string textValue = "";
    UIEvent<string>? valueChanged, endEdit;

    /// <summary>The label that shows the string.</summary>
    public Text? textComponent;

    /// <summary>Shown instead while the string is empty.</summary>
    public Graphic? placeholder;

    /// <summary>Most characters the string may hold (0 = no limit).</summary>
    public int characterLimit;

    /// <summary>Called with the string after each change.</summary>
    public UIEvent<string> onValueChanged => UIEvent<string>.Of(ref valueChanged, this);

    /// <summary>Called with the string when an edit ends (focus lost).</summary>
    public UIEvent<string> onEndEdit => UIEvent<string>.Of(ref endEdit, this);

    /// <summary>True while the field has focus.</summary>
    public bool isFocused { get; private set; }

    /// <summary>The string; setting it cuts it to <see cref="characterLimit"/> and calls the listeners when it changed.</summary>
    public string text
    {
        get => textValue;
        set
        {
            var next = Limit(value ?? "");
            if (next == textValue) return;
            textValue = next;
            ShowText();
            onValueChanged.Invoke(textValue);
        }
    }

    /// <summary>Changes the string without calling the listeners.</summary>
    public void SetTextWithoutNotify(string value)
    {
        textValue = Limit(value ?? "");
        ShowText();
    }

    protected override void Start() => ShowText();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        ActivateInputField();
    }

    /// <summary>Gives the field focus.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        var system = EventSystem.current;
        if (system != null) system.SetSelectedGameObject(gameObject);
        else OnSelect();
    }

    /// <summary>Ends the edit and drops focus.</summary>
    public void DeactivateInputField()
    {
        var system = EventSystem.current;
        if (system != null && system.currentSelectedGameObject == gameObject) system.SetSelectedGameObject(null);
        else OnDeselect();
    }

    public void OnSelect() => isFocused = true;

    public void OnDeselect()
    {
        if (!isFocused) return;
        isFocused = false;
        onEndEdit.Invoke(textValue);
    }

    /// <summary>Types <paramref name="typed"/> at the end of the string, while focused.</summary>
    public void InsertText(string typed)
    {
        if (!isFocused || string.IsNullOrEmpty(typed)) return;
        text = textValue + typed;
    }

    /// <summary>Deletes the last character (a whole surrogate pair), while focused.</summary>
    public void DeleteBackward()
    {
        if (!isFocused || textValue.Length == 0) return;
        int cut = textValue.Length >= 2 && char.IsLowSurrogate(textValue[^1]) && char.IsHighSurrogate(textValue[^2]) ? 2 : 1;
        text = textValue[..^cut];
    }

    string Limit(string s)
    {
        if (characterLimit <= 0 || s.Length <= characterLimit) return s;
        int cut = characterLimit;
        if (char.IsHighSurrogate(s[cut - 1])) cut--; // never split a pair
        return s[..cut];
    }

    void ShowText()
    {
        if (textComponent != null) textComponent.text = textValue;
        if (placeholder != null) placeholder.enabled = textValue.Length == 0;
    }
}
