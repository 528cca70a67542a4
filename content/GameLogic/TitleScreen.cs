/*
 * Builds the title screen once as a tree of UI objects and afterwards changes only a few of them
 * in place. Build is the entry point: it creates the canvas, hangs each element under it through
 * Add, Stretch and Label, and keeps references to the square, the bar and the song line. SetPulse
 * and ShowSongCount then write to those kept references, so they work only on an instance that
 * Build returned.
 */
using Engine;
using Engine.UI;
using Shell;

/// <summary>The built-in game's title screen: a beating square, the title, a subtitle, an Arabic
/// greeting shaped for display, and a bar that follows the beat.</summary>
public sealed class TitleScreen
{
    /// <summary>
    /// Null until Build assigns it, as are the two fields below; the null! only quiets the
    /// compiler.
    /// </summary>
    RectTransform square = null!;
    RectTransform bar = null!;
    Text songs = null!;

    /// <summary>The screen's canvas.</summary>
    public RectTransform Root { get; private set; } = null!;

    /// <summary>Where the beating square sits on the canvas.</summary>
    public Vector2 SquareCentre => square.anchoredPosition;

    static readonly Color background = Color.FromBytes(24, 18, 48);
    static readonly Color accent = Color.FromBytes(255, 92, 160);
    static readonly Color cyan = Color.FromBytes(80, 220, 255);

    public static TitleScreen Build()
    {
        var screen = new TitleScreen();
        var canvas = new GameObject("GameCanvas", typeof(RectTransform), typeof(Canvas));
        var root = (RectTransform)canvas.transform;
        screen.Root = root;

        Stretch(Add(root, "Background", typeof(Image))).GetComponent<Image>()!.color = background;

        screen.square = Add(root, "Beat", typeof(Image));
        screen.square.sizeDelta = new Vector2(180, 180);
        screen.square.anchoredPosition = new Vector2(0, -190);
        screen.square.GetComponent<Image>()!.color = accent;

        Label(root, "Title", "Rhythm Shell", 72, Color.white, new Vector2(0, 50), new Vector2(700, 100));
        Label(root, "Subtitle", "tap to the beat", 36, cyan, new Vector2(0, 125), new Vector2(700, 50));
        var greeting = Label(root, "Greeting", "مرحبا بالإيقاع 2026", 40, Color.white, new Vector2(0, 280), new Vector2(700, 70));
        greeting.gameObject.AddComponent<PersianArabicFix>();

        // Starts empty and stays so until ShowSongCount supplies a text.
        screen.songs = Label(root, "Songs", "", 30, cyan, new Vector2(0, 360), new Vector2(700, 50));

        screen.bar = Add(root, "BeatBar", typeof(Image));
        // This width lasts only until the first SetPulse, which even at pulse 0 sets 216.
        screen.bar.sizeDelta = new Vector2(360, 16);
        screen.bar.anchoredPosition = new Vector2(0, 180);
        screen.bar.GetComponent<Image>()!.color = cyan;
        return screen;
    }

    /// <summary>Shows how many songs the content holds (a negative count: none could be read).</summary>
    public void ShowSongCount(int count) =>
        songs.text = count < 0 ? "songs arrive with the next content update" : $"{count} songs ready";

    /// <summary>
    /// Sizes are computed afresh from the pulse, so calls don't accumulate. Pulse 0 gives a 180
    /// square, unrotated, and a 216 wide bar; pulse 1 gives 240, 45 degrees and 576. The value
    /// isn't clamped here.
    /// </summary>
    public void SetPulse(float pulse)
    {
        float size = 180 + 60 * pulse;
        square.sizeDelta = new Vector2(size, size);
        square.localEulerAngles = new Vector3(0, 0, 45 * pulse);
        bar.sizeDelta = new Vector2(720 * (0.3f + 0.5f * pulse), 16);
    }

    /// <summary>
    /// RectTransform goes first in the type list, ahead of the requested components, because the
    /// cast on return relies on the object's transform being one.
    /// </summary>
    static RectTransform Add(RectTransform parent, string name, params Type[] components)
    {
        var types = new List<Type> { typeof(RectTransform) };
        types.AddRange(components);
        var go = new GameObject(name, types.ToArray());
        go.transform.SetParent(parent, worldPositionStays: false);
        return (RectTransform)go.transform;
    }

    /// <summary>
    /// Anchors on the parent's opposite corners with a zero size delta make the rectangle match its
    /// parent at any size.
    /// </summary>
    static RectTransform Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        return rt;
    }

    static Text Label(RectTransform parent, string name, string value, float size, Color color, Vector2 position, Vector2 box)
    {
        var rt = Add(parent, name, typeof(Text));
        rt.anchoredPosition = position;
        rt.sizeDelta = box;
        var text = rt.GetComponent<Text>()!;
        text.text = value;
        text.fontSize = size;
        text.color = color;
        text.alignment = Engine.Text.TextAlignment.MiddleCenter;
        return text;
    }
}
