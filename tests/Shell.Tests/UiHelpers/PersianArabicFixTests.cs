using Engine;
using Engine.UI;
using Shell.Tests.Support;

namespace Shell.Tests.UiHelpers;

/// <summary>The right-to-left fix with the desktop shaper the harness registers.</summary>
[Collection("shell")]
public sealed class PersianArabicFixTests : IDisposable
{
    readonly ShellHarness shell = new();
    readonly UiRig ui = new();

    public void Dispose()
    {
        ui.Dispose();
        shell.Dispose();
    }

    Text Label(string name, Transform parent, string text)
    {
        var label = ui.Add(name, parent, typeof(Text)).GetComponent<Text>()!;
        label.text = text;
        return label;
    }

    static string CodePoints(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    [Theory]
    // beh + fatha, yeh, teh: initial, medial and final forms in the order written, the fatha left out
    // (the text layout shows them right to left)
    [InlineData("\u0628\u064E\u064A\u062A", "\uFE91\uFEF4\uFE96")]
    // seen, lam + alef (a final lam-alef ligature), meem (isolated after the non-joining alef)
    [InlineData("\u0633\u0644\u0627\u0645", "\uFEB3\uFEFC\uFEE1")]
    // Latin text keeps its order; the digit becomes an Arabic-Indic one
    [InlineData("Level 3", "Level \u0663")]
    public void A_label_under_the_fix_is_shaped_when_it_starts(string text, string shown)
    {
        var root = ui.Add("Root");
        var label = Label("Label", root, text);
        root.gameObject.AddComponent<PersianArabicFix>();
        Assert.Equal(text, label.text); // nothing happens before the component starts

        ui.Host.Step();

        Assert.Equal(CodePoints(shown), CodePoints(label.text));
    }

    [Fact]
    public void Labels_of_inactive_objects_are_skipped_and_stay_unshaped_when_switched_on_later()
    {
        const string word = "\u0628\u064A\u062A";
        const string shaped = "\uFE91\uFEF4\uFE96";
        var root = ui.Add("Root", null, typeof(Text));
        root.GetComponent<Text>()!.text = word;
        var active = Label("Active", root, word);
        var inactive = Label("Inactive", root, word);
        inactive.gameObject.SetActive(false);
        var hiddenParent = ui.Add("HiddenParent", root);
        var underHidden = Label("UnderHidden", hiddenParent, word);
        hiddenParent.gameObject.SetActive(false);
        var disabledLabel = Label("DisabledLabel", root, word);
        disabledLabel.enabled = false; // its object is active: a switched-off label is still fixed
        root.gameObject.AddComponent<PersianArabicFix>();

        ui.Host.Step();
        Assert.Equal(shaped, root.GetComponent<Text>()!.text);
        Assert.Equal(shaped, active.text);
        Assert.Equal(shaped, disabledLabel.text);
        Assert.Equal(word, inactive.text);
        Assert.Equal(word, underHidden.text);

        inactive.gameObject.SetActive(true);
        hiddenParent.gameObject.SetActive(true);
        ui.Host.Step(5);
        Assert.Equal(word, inactive.text);
        Assert.Equal(word, underHidden.text);
    }

    [Fact]
    public void The_fix_runs_once_and_leaves_later_texts_alone()
    {
        var root = ui.Add("Root");
        var label = Label("Label", root, "1");
        root.gameObject.AddComponent<PersianArabicFix>();
        ui.Host.Step();
        Assert.Equal("\u0661", label.text);

        label.text = "2";
        ui.Host.Step(5);
        Assert.Equal("2", label.text);
    }
}
