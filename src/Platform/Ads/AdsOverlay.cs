/*
 * Polls the ads network once per frame and rewrites a widget's text, colours or visibility only
 * when the value it last showed differs. Create builds the canvas and the hidden full-screen
 * layer; LateUpdate then syncs that layer with the current session and the strips with the banner
 * list. Input goes the other way: the close button and banner taps only call the network or the
 * view, and the overlay picks up the result at a later sync. The remembered "shown" values must
 * therefore always match what the widgets display.
 */
using Engine;
using Engine.UI;
using Shell;
using Platform.Overlay;

namespace Platform.Ads;

/// <summary>
/// Draws the ads network over the game: the full-screen ad on screen (its generated creative, a
/// countdown, a progress bar and a close button that appears when the ad may be closed) and a
/// strip per banner view at the top or bottom. It lives on a persistent canvas sorted above the
/// game's canvases; the full-screen layer takes every pointer press, as a phone's ad activity
/// does. Each frame it copies the network's state into its widgets; strings come from small caches,
/// so a frame with an ad on screen allocates nothing.
/// </summary>
public sealed class AdsOverlay : Behaviour
{
    public const int SortingOrder = 30_000;
    public const string ObjectName = "AdsOverlay";

    /// <summary>
    /// Assigned by Create right after AddComponent, since a component takes no constructor
    /// arguments; the sync methods rely on both fields being set.
    /// </summary>
    MobileAdsStandIn network = null!;
    RectTransform root = null!;

    // Full-screen layer.
    GameObject fullScreen = null!;
    Image background = null!, creative = null!, progress = null!;
    Text formatLabel = null!, headline = null!, countdown = null!;
    GameObject closeButton = null!;
    /// <summary>
    /// Null exactly while the full-screen layer is hidden; a session with a different ad triggers
    /// ShowCreative.
    /// </summary>
    StandInFullScreenAd? shownAd;
    int shownSeconds = -1;
    bool shownCloseAvailable;

    // Banner strips, reused by index.
    readonly List<BannerStrip> strips = new();

    /// <summary>
    /// Indexed by whole seconds, 0 to 99, so the countdown formats no strings while an ad runs.
    /// </summary>
    static readonly string[] rewardIn = Numbered("Reward in {0} s");
    static readonly string[] closeIn = Numbered("Close in {0} s");

    internal EngineHost? Host { get; private set; }

    internal static AdsOverlay Create(MobileAdsStandIn network)
    {
        var rt = OverlayUi.Canvas(ObjectName, SortingOrder, out var go);
        var overlay = go.AddComponent<AdsOverlay>();
        overlay.network = network;
        overlay.root = rt;
        overlay.Host = EngineHost.Current;
        // Needs root, so it comes after the assignments above.
        overlay.BuildFullScreen();
        return overlay;
    }

    /// <summary>
    /// Creation order matters: the progress bar is added after its backing so that it lies over it,
    /// and the layer starts inactive to match a null shownAd.
    /// </summary>
    void BuildFullScreen()
    {
        background = OverlayUi.Stretch(OverlayUi.Add(root, "FullScreenAd", typeof(Image))).GetComponent<Image>()!;
        background.raycastTarget = true;
        fullScreen = background.gameObject;
        var layer = background.rectTransform!;
        formatLabel = OverlayUi.Label(layer, "Format", "", 30, Color.white, new Vector2(-200, -580), new Vector2(300, 50), Engine.Text.TextAlignment.MiddleLeft);
        creative = OverlayUi.Panel(layer, "Creative", Color.white, new Vector2(0, -120), new Vector2(380, 380));
        headline = OverlayUi.Label(layer, "Headline", "", 44, Color.white, new Vector2(0, 170), new Vector2(660, 140));
        countdown = OverlayUi.Label(layer, "Countdown", "", 34, Color.white, new Vector2(0, 330), new Vector2(660, 60));
        OverlayUi.Panel(layer, "ProgressBack", new Color(1, 1, 1, 0.25f), new Vector2(0, 600), new Vector2(720, 12));
        progress = OverlayUi.Panel(layer, "Progress", Color.white, new Vector2(0, 600), new Vector2(0, 12));
        closeButton = OverlayUi.Button(layer, "Close", "Close", new Color(0, 0, 0, 0.6f), Color.white,
            new Vector2(260, -580), new Vector2(160, 64), () => network.CloseAd()).gameObject;
        fullScreen.SetActive(false);
    }

    protected override void LateUpdate()
    {
        SyncFullScreen();
        SyncBanners();
    }

    void SyncFullScreen()
    {
        var session = network.CurrentSession;
        if (session == null)
        {
            // Clearing shownAd makes the next session go through ShowCreative, even if it carries
            // the same ad.
            if (shownAd != null) { fullScreen.SetActive(false); shownAd = null; }
            return;
        }
        double now = Time.UnscaledTime;
        // Must run before the comparisons below, because it resets the values they compare
        // against.
        if (shownAd != session.Ad) ShowCreative(session.Ad);

        bool rewarded = session.Ad.Format == AdFormat.Rewarded;
        bool closable = session.CanClose(now);
        // A rewarded ad counts down to its end, where the reward is earned, even if it may be
        // closed earlier; other formats count down to the close button.
        int seconds = rewarded ? session.SecondsUntilEnd(now) : session.SecondsUntilClose(now);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            // Longer waits are clamped to the last cached text: 120 seconds reads as 99 until the
            // count drops below that. Both caches have the same length, so one bound serves both.
            countdown.text = seconds == 0 ? (rewarded ? "Reward earned" : "")
                : (rewarded ? rewardIn : closeIn)[Math.Min(seconds, rewardIn.Length - 1)];
        }
        if (closable != shownCloseAvailable)
        {
            shownCloseAvailable = closable;
            closeButton.SetActive(closable);
        }
        progress.rectTransform!.sizeDelta = new Vector2(720 * session.Progress(now), 12);
        // A slow turn of the product square, so the ad visibly plays.
        creative.rectTransform!.localEulerAngles = new Vector3(0, 0, (float)((now - session.OpenedAt) * 20 % 360));
    }

    void ShowCreative(StandInFullScreenAd ad)
    {
        shownAd = ad;
        // No countdown has been written for this ad yet; -1 makes the sync that follows write one,
        // even if the previous ad stopped at the same number.
        shownSeconds = -1;
        shownCloseAvailable = false;
        var (back, accent) = Creatives.PaletteOf(Creatives.NumberOf(ad.Id));
        background.color = back;
        creative.color = accent;
        progress.color = accent;
        formatLabel.text = Creatives.FormatLabel(ad.Format);
        headline.text = ad.Headline;
        // Keeps the button in step with shownCloseAvailable, since the sync touches it only on a
        // change.
        closeButton.SetActive(false);
        fullScreen.SetActive(true);
    }

    void SyncBanners()
    {
        var views = network.Banners;
        if (strips.Count < views.Count)
        {
            while (strips.Count < views.Count) strips.Add(new BannerStrip(root, network));
            // A full-screen ad covers the banners.
            fullScreen.transform.SetAsLastSibling();
        }
        // Strips are never removed. With three strips and one view, the last two receive null,
        // hide, and wait to be reused.
        for (int i = 0; i < strips.Count; i++) strips[i].Sync(i < views.Count ? views[i] : null);
    }

    static string[] Numbered(string format)
    {
        var texts = new string[100];
        for (int i = 0; i < texts.Length; i++) texts[i] = string.Format(format, i);
        return texts;
    }

    /// <summary>One banner strip: full width, the view's height, at the top or bottom.</summary>
    sealed class BannerStrip
    {
        readonly GameObject go;
        readonly RectTransform rt;
        readonly Image back, mark;
        readonly Text text;
        /// <summary>
        /// Null while the strip is hidden, which turns a click into a no-op.
        /// </summary>
        StandInBannerView? view;
        int shownCreative = -1;
        AdPosition shownPosition;

        public BannerStrip(RectTransform parent, MobileAdsStandIn network)
        {
            rt = OverlayUi.Add(parent, "Banner", typeof(Image), typeof(Button));
            go = rt.gameObject;
            back = go.GetComponent<Image>()!;
            var button = go.GetComponent<Button>()!;
            button.targetGraphic = back;
            // Reads the field at click time, so a strip reused for another view clicks that view,
            // not the first one it showed.
            button.onClick.AddListener(() => view?.Click());
            mark = OverlayUi.Panel(rt, "Mark", Color.white, Vector2.zero, new Vector2(0, 0));
            mark.rectTransform!.anchorMin = mark.rectTransform.anchorMax = new Vector2(0, 0.5f);
            text = OverlayUi.Label(rt, "Text", "", 30, Color.white, Vector2.zero, Vector2.zero);
            OverlayUi.Stretch(text.rectTransform!);
            text.rectTransform!.offsetMin = new Vector2(120, 0);
            go.SetActive(false);
        }

        public void Sync(StandInBannerView? current)
        {
            // False for a null view as well, so past this check current is not null.
            bool visible = current is { IsLoaded: true, IsDestroyed: false };
            if (!visible)
            {
                if (go.activeSelf) go.SetActive(false);
                view = null;
                return;
            }
            // Layout builds a new string and sets every widget, so it runs only for a different
            // view, creative or position, or when the strip was hidden.
            if (view != current || shownCreative != current!.CreativeNumber || shownPosition != current.Position || !go.activeSelf)
            {
                view = current;
                Layout(current!);
            }
        }

        void Layout(StandInBannerView v)
        {
            shownCreative = v.CreativeNumber;
            shownPosition = v.Position;
            float width = v.GetWidthInPixels(), height = v.GetHeightInPixels();
            bool bottom = v.Position == AdPosition.Bottom;
            // On this canvas y grows downward, so 1 is the bottom edge. The pivot takes the same
            // value to keep the strip inside the screen.
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, bottom ? 1f : 0f);
            rt.pivot = new Vector2(0.5f, bottom ? 1f : 0f);
            rt.anchoredPosition = Vector2.zero;
            rt.sizeDelta = new Vector2(width, height);
            // Adding the creative number moves a refreshed banner to another palette and headline
            // number while the view's id stays the same.
            int n = Creatives.NumberOf(v.Id) + v.CreativeNumber;
            var (backColour, accent) = Creatives.PaletteOf(n);
            back.color = backColour;
            mark.color = accent;
            // For a height of 100 the mark is 70 wide and centred at 55, so it spans 20 to 90 and
            // clears the text, which starts at 120.
            mark.rectTransform!.anchoredPosition = new Vector2(20 + height * 0.35f, 0);
            mark.rectTransform.sizeDelta = new Vector2(height * 0.7f, height * 0.7f);
            text.text = "Ad · " + Creatives.BannerHeadline(n);
            go.SetActive(true);
        }
    }
}
