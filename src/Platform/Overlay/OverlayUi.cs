using Engine;
using Engine.UI;

namespace Platform.Overlay;

/// <summary>Small builders for the stand-ins' overlays (ads, consent form, review dialog): UI objects below a
/// canvas, in the logical portrait screen (y down, anchors from the top-left).</summary>
static class OverlayUi
{
    /// <summary>A persistent root canvas drawn above the game's canvases.</summary>
    public static RectTransform Canvas(string name, int sortingOrder, out GameObject root)
    {
        root = new GameObject(name, typeof(RectTransform), typeof(Engine.UI.Canvas));
        root.GetComponent<Engine.UI.Canvas>()!.sortingOrder = sortingOrder;
        EngineObject.DontDestroyOnLoad(root);
        return (RectTransform)root.transform;
    }

    public static RectTransform Add(RectTransform parent, string name, params Type[] components)
    {
        var types = new List<Type> { typeof(RectTransform) };
        types.AddRange(components);
        var go = new GameObject(name, types.ToArray());
        go.transform.SetParent(parent, worldPositionStays: false);
        return (RectTransform)go.transform;
    }

    public static RectTransform Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        return rt;
    }

    public static Image Panel(RectTransform parent, string name, Color color, Vector2 position, Vector2 size, bool raycast = false)
    {
        var rt = Add(parent, name, typeof(Image));
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        var image = rt.GetComponent<Image>()!;
        image.color = color;
        image.raycastTarget = raycast;
        return image;
    }

    /// <summary>A text label; with <paramref name="raycast"/> it takes pointer input itself (a label used as a button).</summary>
    public static Text Label(RectTransform parent, string name, string value, float size, Color color, Vector2 position, Vector2 box,
        Engine.Text.TextAlignment alignment = Engine.Text.TextAlignment.MiddleCenter, bool raycast = false)
    {
        var rt = Add(parent, name, typeof(Text));
        rt.anchoredPosition = position;
        rt.sizeDelta = box;
        var text = rt.GetComponent<Text>()!;
        text.text = value;
        text.fontSize = size;
        text.color = color;
        text.alignment = alignment;
        text.raycastTarget = raycast;
        return text;
    }

    /// <summary>A button: a coloured rectangle with a centred caption.</summary>
    public static Button Button(RectTransform parent, string name, string caption, Color back, Color fore, Vector2 position, Vector2 size, Engine.UI.UIAction onClick)
    {
        var rt = Add(parent, name, typeof(Image), typeof(Engine.UI.Button));
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        var image = rt.GetComponent<Image>()!;
        image.color = back;
        var button = rt.GetComponent<Engine.UI.Button>()!;
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        Stretch(Label(rt, "Caption", caption, size.y * 0.45f, fore, Vector2.zero, Vector2.zero).rectTransform!);
        return button;
    }
}
