using Engine;
using Engine.UI;
using Text = Engine.UI.Text;
using Platform.Overlay;

namespace Platform.Review;

/// <summary>
/// The rating dialog the review stand-in shows: over everything else, a dimmed screen, a card with
/// the app's name, five stars to pick a rating, "Not now" and "Submit". It closes when the person
/// answers, or by itself after <see cref="ReviewOptions.AutoCloseSeconds"/> if set; either way it
/// tells the launch, which completes without saying what was chosen. It survives scene changes.
/// Tests answer it with <see cref="Rate"/>, <see cref="Submit"/> and <see cref="NotNow"/>, or by
/// pointer on its buttons.
/// </summary>
public sealed class ReviewDialog : Behaviour
{
    /// <summary>Above every canvas of the game and of the other stand-ins.</summary>
    public const int SortingOrder = 32_000;

    public const string TitleFormat = "Enjoying {0}?";
    public const string BodyText = "Tap a star to rate it on the store.";

    static readonly Color dim = new(0, 0, 0, 0.62f);
    static readonly Color card = Color.FromBytes(248, 247, 252);
    static readonly Color ink = Color.FromBytes(30, 28, 44);
    static readonly Color muted = Color.FromBytes(96, 92, 118);
    static readonly Color starOff = Color.FromBytes(196, 194, 210);
    static readonly Color starOn = Color.FromBytes(255, 184, 28);
    static readonly Color action = Color.FromBytes(0, 132, 120);

    readonly Text[] stars = new Text[5];
    Button submit = null!;
    Action<string, int>? onClosed;
    float? autoCloseSeconds;
    double shownAt;

    /// <summary>The stars picked so far, 0 to 5.</summary>
    public int Stars { get; private set; }

    /// <summary>The dialog's title as shown.</summary>
    public string Title { get; private set; } = "";

    /// <summary>Builds and shows the dialog; <paramref name="closed"/> gets the answer ("rated",
    /// "not_now" or "timed_out") and the stars.</summary>
    internal static ReviewDialog Show(ReviewOptions options, Action<string, int> closed)
    {
        var canvas = OverlayUi.Canvas("ReviewDialog", SortingOrder, out var root);
        var dialog = root.AddComponent<ReviewDialog>();
        dialog.onClosed = closed;
        dialog.autoCloseSeconds = options.AutoCloseSeconds;
        dialog.shownAt = Time.UnscaledTime;
        dialog.Title = string.Format(TitleFormat, options.AppName);
        dialog.Build(canvas);
        return dialog;
    }

    void Build(RectTransform root)
    {
        var shade = OverlayUi.Stretch(OverlayUi.Add(root, "Dim", typeof(Image)));
        shade.GetComponent<Image>()!.color = dim; // catches every tap outside the card

        var panel = OverlayUi.Add(root, "Card", typeof(Image));
        panel.sizeDelta = new Vector2(600, 440);
        panel.GetComponent<Image>()!.color = card;

        Label(panel, "Title", Title, 38, ink, new Vector2(0, -150), new Vector2(560, 60));
        Label(panel, "Body", BodyText, 26, muted, new Vector2(0, -95), new Vector2(560, 40));
        for (int i = 0; i < stars.Length; i++)
        {
            int rating = i + 1;
            stars[i] = Label(panel, "Star" + rating, "★", 76, starOff, new Vector2((i - 2) * 96, -5), new Vector2(90, 90));
            stars[i].gameObject.AddComponent<Button>().onClick.AddListener(() => Rate(rating));
        }
        var later = Label(panel, "NotNow", "Not now", 32, action, new Vector2(-140, 150), new Vector2(220, 70));
        later.gameObject.AddComponent<Button>().onClick.AddListener(NotNow);
        var send = Label(panel, "Submit", "Submit", 32, action, new Vector2(140, 150), new Vector2(220, 70));
        submit = send.gameObject.AddComponent<Button>();
        submit.onClick.AddListener(Submit);
        submit.interactable = false;
    }

    /// <summary>Picks a rating of 1 to 5 stars; Submit becomes usable.</summary>
    public void Rate(int rating)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rating, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rating, 5);
        Stars = rating;
        for (int i = 0; i < stars.Length; i++) stars[i].color = i < rating ? starOn : starOff;
        submit.interactable = true;
    }

    /// <summary>Sends the rating and closes; does nothing before a star is picked.</summary>
    public void Submit()
    {
        if (Stars > 0) Close("rated");
    }

    /// <summary>Closes without a rating.</summary>
    public void NotNow() => Close("not_now");

    /// <summary>True until the dialog has closed.</summary>
    public bool IsOpen => onClosed != null;

    protected override void Update()
    {
        if (autoCloseSeconds is { } limit && Time.UnscaledTime - shownAt >= limit) Close("timed_out");
    }

    void Close(string answer)
    {
        var closed = onClosed;
        if (closed == null) return;
        onClosed = null;
        Destroy(gameObject);
        closed(answer, answer == "rated" ? Stars : 0);
    }

    // The dialog's labels take pointer input as they always have: the stars and actions are buttons.
    static Text Label(RectTransform parent, string name, string value, float size, Color color, Vector2 position, Vector2 box) =>
        OverlayUi.Label(parent, name, value, size, color, position, box, raycast: true);
}
