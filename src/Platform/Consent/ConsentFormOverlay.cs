/*
 * Draws the consent form for a ConsentStandIn and passes each button press back to its Answer
 * method. Create builds the whole layer once, hidden; Show then fills in the wording for the
 * requested form and reveals it. Answer calls Hide before it stores the choice and schedules the
 * completion, so the overlay itself keeps no record of the form or the answer.
 */
using Engine;
using Engine.UI;
using Platform.Ads;
using Platform.Overlay;

namespace Platform.Consent;

/// <summary>
/// The consent and privacy-options forms, drawn over the game and over ads: a dimmed screen that
/// takes every pointer press, a card with a title, the text and Accept / Reject buttons.
/// </summary>
public sealed class ConsentFormOverlay : Behaviour
{
    /// <summary>
    /// Derived from the ads layer's order, so the form stays one step above ads if that value
    /// changes.
    /// </summary>
    public const int SortingOrder = AdsOverlay.SortingOrder + 1;

    ConsentStandIn consent = null!;
    GameObject layer = null!;
    Text title = null!, body = null!;

    /// <summary>
    /// The engine host current at creation; ConsentStandIn compares it with EngineHost.Current and
    /// creates a new overlay when they differ.
    /// </summary>
    internal EngineHost? Host { get; private set; }

    internal static ConsentFormOverlay Create(ConsentStandIn consent)
    {
        var root = OverlayUi.Canvas("ConsentForm", SortingOrder, out var go);
        var overlay = go.AddComponent<ConsentFormOverlay>();
        // The button handlers read this field when pressed, so it must be set before anyone can
        // click.
        overlay.consent = consent;
        overlay.Host = EngineHost.Current;
        overlay.Build(root);
        return overlay;
    }

    void Build(RectTransform root)
    {
        var dim = OverlayUi.Stretch(OverlayUi.Add(root, "Dim", typeof(Image))).GetComponent<Image>()!;
        dim.color = new Color(0, 0, 0, 0.7f);
        layer = dim.gameObject;
        var card = OverlayUi.Panel(dim.rectTransform!, "Card", Color.FromBytes(250, 250, 252), Vector2.zero, new Vector2(620, 760)).rectTransform!;
        var ink = Color.FromBytes(30, 30, 40);
        title = OverlayUi.Label(card, "Title", "", 44, ink, new Vector2(0, -300), new Vector2(560, 80));
        body = OverlayUi.Label(card, "Body", "", 28, ink, new Vector2(0, -40), new Vector2(540, 400), Engine.Text.TextAlignment.UpperLeft);
        OverlayUi.Button(card, "Accept", "Accept", Color.FromBytes(40, 110, 230), Color.white, new Vector2(0, 200), new Vector2(520, 88),
            () => consent.Answer(ConsentAnswer.Accept));
        OverlayUi.Button(card, "Reject", "Reject", Color.FromBytes(225, 228, 235), ink, new Vector2(0, 305), new Vector2(520, 88),
            () => consent.Answer(ConsentAnswer.Reject));
        // Deactivating the dim hides the card too, since the card is its child, and leaves the
        // overlay's own object active for the next Show.
        layer.SetActive(false);
    }

    internal void Show(ConsentFormKind kind, string choice)
    {
        if (kind == ConsentFormKind.Consent)
        {
            title.text = "Your privacy";
            body.text = "Rhythm Shell and our ad partners would like to use data from this device " +
                        "to show ads that fit you and to measure them.\n\nAccept to allow it; Reject " +
                        "to see ads that are not personalised. You can change your choice at any time " +
                        "in the privacy options.";
        }
        else
        {
            title.text = "Privacy options";
            // An empty choice means nothing is stored yet and reads as "none"; a stored "accepted"
            // gives "Your current choice: accepted."
            body.text = "Your current choice: " + (choice.Length > 0 ? choice : "none") +
                        ".\n\nAccept to allow personalised ads; Reject to see ads that are not personalised.";
        }
        layer.SetActive(true);
    }

    internal void Hide() => layer.SetActive(false);
}
