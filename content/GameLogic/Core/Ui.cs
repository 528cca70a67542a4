using Engine;
using Engine.UI;
using Shell;

/// <summary>
/// Builds the game's widgets in code: nodes, images, labels and buttons under a parent, placed by
/// anchor, position and size. Sprites are loaded once through the resource manager and shared.
/// </summary>
public static class Ui
{
    static readonly Dictionary<string, Sprite?> sprites = new();

    /// <summary>The sprite at resource path <paramref name="path"/>, or null (then images show their colour).</summary>
    public static Sprite? Sprite(string path)
    {
        if (!sprites.TryGetValue(path, out var sprite))
        {
            sprite = ResManager.Load<Sprite>(path);
            if (sprite == null) Log.Warning("Ui: no sprite " + path);
            sprites[path] = sprite;
        }
        return sprite;
    }

    /// <summary>Forgets the loaded sprites (a new content version may bring other ones).</summary>
    public static void ForgetSprites() => sprites.Clear();

    /// <summary>An empty UI element under <paramref name="parent"/>, centred on its parent.</summary>
    public static RectTransform Node(Transform parent, string name, params Type[] components)
    {
        var types = new Type[components.Length + 1];
        types[0] = typeof(RectTransform);
        for (int i = 0; i < components.Length; i++) types[i + 1] = components[i];
        var go = new GameObject(name, types);
        go.transform.SetParent(parent, worldPositionStays: false);
        return (RectTransform)go.transform;
    }

    /// <summary>Places <paramref name="rt"/> at <paramref name="position"/> from the point
    /// <paramref name="anchor"/> of its parent (0..1 on each axis), with <paramref name="size"/>.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.SetAnchoredPosition(position);
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>Makes <paramref name="rt"/> fill its parent.</summary>
    public static RectTransform Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.SetAnchoredPosition(0, 0);
        return rt;
    }

    public static Image Image(Transform parent, string name, string? sprite, Color color)
    {
        var rt = Node(parent, name, typeof(Image));
        var image = rt.FindComponent<Image>()!;
        if (sprite != null) image.sprite = Sprite(sprite);
        image.color = color;
        return image;
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, Engine.Text.TextAlignment alignment = Engine.Text.TextAlignment.MiddleCenter)
    {
        var rt = Node(parent, name, typeof(Text));
        var label = rt.FindComponent<Text>()!;
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A button with the shared button sprite tinted <paramref name="color"/> and a caption.</summary>
    public static Button Button(Transform parent, string name, string caption, Color color, UIAction onClick)
    {
        var image = Image(parent, name, "Sprites/button.png", color);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        var label = Label(image.transform, "Caption", caption, 34, Color.white);
        Stretch(label.rectTransform!);
        return button;
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static Text Caption(Button button) => button.transform.FindComponent<Text>("Caption")!;
}
