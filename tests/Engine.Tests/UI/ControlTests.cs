/*
 * Drives buttons, toggles and input fields through simulated pointer input and checks their state,
 * tints and events. A test builds a UIScene, places controls at known pixels, then clicks or steps
 * frames at a point inside them; the scene runs the engine frames that deliver the input.
 * Listeners record what they receive in local counters and lists. Tests that change a listener
 * list during its own dispatch fix the rule that a running dispatch uses the listeners it started
 * with.
 */
using Engine.UI;

namespace Engine.Tests.UI;

using Text = Engine.UI.Text; // Engine.Text, the namespace, would win otherwise

/// <summary>Buttons, toggles and input fields driven by the pointer.</summary>
[Collection("engine")]
public class ControlTests
{
    /// <summary>
    /// The button covers 200 by 100 pixels from (x, y), so the clicks at (150, 150) land inside one
    /// placed at (100, 100). The Image provides the graphic whose tint the tests read.
    /// </summary>
    static Button AddButton(UIScene ui, string name, float x, float y) =>
        ui.AddAt(name, x, y, 200, 100, null, typeof(Image), typeof(Button)).gameObject.GetComponent<Button>()!;

    [Fact]
    public void AListenerAddedDuringAClickRunsFromTheNextClickOn()
    {
        using var ui = new UIScene();
        var button = AddButton(ui, "Retry", 100, 100);
        var calls = new List<string>();
        // The outer listener adds another on each click. The second click therefore runs "first"
        // and the one added earlier, but not the one it has just added, which gives three entries.
        button.onClick.AddListener(() =>
        {
            calls.Add("first");
            button.onClick.AddListener(() => calls.Add("added"));
        });

        ui.Click(150, 150);
        Assert.Equal(["first"], calls);

        ui.Click(150, 150);
        Assert.Equal(["first", "first", "added"], calls);
    }

    [Fact]
    public void RemovingAListenerDuringAClickDoesNotRunPastTheList()
    {
        using var ui = new UIScene();
        var button = AddButton(ui, "B", 100, 100);
        int second = 0;
        UIAction secondListener = () => second++;
        // The remover is registered first, so the list is already empty when the second listener's
        // turn comes in the same click.
        button.onClick.AddListener(() => button.onClick.RemoveAllListeners());
        button.onClick.AddListener(secondListener);

        ui.Click(150, 150);
        ui.Click(150, 150);

        Assert.Equal(1, second); // still called in the running dispatch, gone afterwards
        Assert.Equal(0, button.onClick.ListenerCount);
    }

    [Theory]
    [InlineData(false, true)]  // the button itself is off
    [InlineData(true, false)]  // a canvas group above forbids interaction
    public void AButtonThatCannotBeUsedDoesNotClickAndShowsItsDisabledTint(bool buttonInteractable, bool groupInteractable)
    {
        using var ui = new UIScene();
        var button = AddButton(ui, "B", 100, 100);
        button.interactable = buttonInteractable;
        // The group sits on the canvas, an ancestor of the button, so its setting has to reach
        // down the hierarchy.
        ui.Canvas.gameObject.AddComponent<CanvasGroup>().interactable = groupInteractable;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Click(150, 150);

        Assert.Equal(0, clicks);
        Assert.Equal(button.disabledColor, button.targetGraphic!.tint);
    }

    [Fact]
    public void APressedButtonShowsItsPressedTintUntilReleased()
    {
        using var ui = new UIScene();
        var button = AddButton(ui, "B", 100, 100);
        // The pointer stays down after this frame, which keeps the pressed tint in place until the
        // next call releases it.
        ui.Frame(150, 150, true);
        Assert.Equal(button.pressedColor, button.targetGraphic!.tint);
        ui.Frame(150, 150, false);
        Assert.Equal(button.normalColor, button.targetGraphic.tint);
    }

    [Fact]
    public void ACloneOfAButtonStartsWithoutTheOriginalsListeners()
    {
        using var ui = new UIScene();
        var button = AddButton(ui, "B", 100, 100);
        int originalClicks = 0;
        button.onClick.AddListener(() => originalClicks++);

        var copy = EngineObject.Instantiate(button.gameObject, ui.Canvas.transform).GetComponent<Button>()!;
        // Press triggers the click without the pointer, so it does not matter that the copy may
        // lie over the original.
        copy.Press();

        Assert.Equal(0, originalClicks);
        Assert.Equal(0, copy.onClick.ListenerCount);
        Assert.Equal(1, button.onClick.ListenerCount);
    }

    [Fact]
    public void AToggleFlipsOnClickShowsItsCheckAndReportsTheNewValue()
    {
        using var ui = new UIScene();
        var toggleRect = ui.AddAt("Toggle", 100, 100, 100, 100, null, typeof(Image), typeof(Toggle));
        var check = ui.AddAt("Check", 0, 0, 50, 50, toggleRect, typeof(Image)).gameObject.GetComponent<Image>()!;
        var toggle = toggleRect.gameObject.GetComponent<Toggle>()!;
        toggle.graphic = check;
        var values = new List<bool>();
        toggle.onValueChanged.AddListener(values.Add);

        // A new toggle is on, so the first click turns it off and the first reported value is
        // false.
        ui.Click(150, 150);
        Assert.False(toggle.isOn);
        Assert.False(check.enabled);
        ui.Click(150, 150);
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);
        // This changes the state without raising the event, so the list below still holds just the
        // two clicks.
        toggle.SetIsOnWithoutNotify(false);

        Assert.Equal([false, true], values);
    }

    [Fact]
    public void AnInputFieldTakesTextWhileFocusedAndEndsTheEditWhenFocusMoves()
    {
        using var ui = new UIScene();
        var fieldRect = ui.AddAt("Field", 100, 100, 300, 60, null, typeof(Image), typeof(InputField));
        var label = ui.AddAt("Label", 0, 0, 300, 60, fieldRect, typeof(Text)).gameObject.GetComponent<Text>()!;
        var hint = ui.AddAt("Hint", 0, 0, 300, 60, fieldRect, typeof(Text)).gameObject.GetComponent<Text>()!;
        // Gives the later click at (100, 650) something to land on outside the field, which spans
        // y 100 to 160.
        ui.AddAt("Elsewhere", 0, 600, 720, 100, null, typeof(Image));
        var field = fieldRect.gameObject.GetComponent<InputField>()!;
        field.textComponent = label;
        field.placeholder = hint;
        // The limit counts UTF-16 units, in which the emoji takes two. After "ab", the text "c😀d"
        // adds one unit and then two, reaching five, and the "d" is dropped.
        field.characterLimit = 5;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        // The hint's visibility is checked after a frame, while the text is still empty.
        ui.Host.Step();
        Assert.True(hint.enabled);

        field.InsertText("ignored"); // not focused yet
        ui.Click(150, 120);
        Assert.True(field.isFocused);
        field.InsertText("ab");
        field.InsertText("c😀d"); // the limit does not split the pair
        Assert.Equal("abc😀", field.text);
        // One deletion removes both halves of the surrogate pair; removing a single unit would
        // leave an invalid half behind.
        field.DeleteBackward();
        Assert.Equal("abc", label.text);
        Assert.False(hint.enabled);

        // Losing focus ends the edit and reports the final text once.
        ui.Click(100, 650);
        Assert.False(field.isFocused);
        Assert.Equal(["abc"], ended);
    }
}
