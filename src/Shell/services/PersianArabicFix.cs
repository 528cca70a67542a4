using Engine;
using Engine.UI;

namespace Shell;

/// <summary>
/// Reshapes the right-to-left texts under it once, when it starts: the renderer draws code points
/// one glyph each, so Arabic and Persian letters must be turned into their joined presentation
/// forms first (the text layout then shows each line right to left). Shaping goes through the platform's text shaper
/// (<see cref="PlatformServices.TextShaper"/>), which leaves diacritic marks out and writes digits
/// as Arabic-Indic digits.
///
/// Only labels on scene objects that are active at that moment are touched: a label switched on
/// later keeps its text as it is, and running the fix twice would shape already shaped text.
/// </summary>
public sealed class PersianArabicFix : Behaviour
{
    protected override void Start() => fix();

    /// <summary>Replaces the text of every label on this scene object and its active descendants with its shaped form.</summary>
    public void fix()
    {
        var shaper = PlatformServices.TextShaper;
        foreach (var label in GetComponentsInChildren<Text>(includeInactive: false))
            label.text = shaper.Shape(label.text);
    }
}
