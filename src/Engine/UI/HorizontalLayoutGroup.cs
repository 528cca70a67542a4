using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Places the active children of its element side by side, left to right (or right to left), inside
/// the padding and with <see cref="spacing"/> between them. With <see cref="childControlWidth"/> /
/// <see cref="childControlHeight"/> it also sets their sizes: the preferred size from a
/// <see cref="LayoutElement"/> (or a text label's laid-out size, or the current size), and with
/// force-expand the space left over is shared out (by flexible widths where given). The children's
/// anchors become the element's top-left corner. Laid out again every frame after the updates, so
/// added, removed and resized children follow at once; <see cref="SetLayoutHorizontal"/> lays out now.
/// </summary>
public sealed class HorizontalLayoutGroup : Behaviour
{
    // ---- Settings ------------------------------------------------------------------------------

    public Padding padding;

    /// <summary>Logical pixels between two children.</summary>
    public float spacing;

    /// <summary>Where the row sits in the element when it does not fill it, and the children within the row's height.</summary>
    public TextAlignment childAlignment = TextAlignment.UpperLeft;

    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;

    /// <summary>Place the last child first (on the left).</summary>
    public bool reverseArrangement;

    // ---- Results -------------------------------------------------------------------------------

    /// <summary>The width the children take with padding and spacing, logical pixels (as of the last layout).</summary>
    public float preferredWidth { get; private set; }

    /// <summary>The height of the tallest child plus padding (as of the last layout).</summary>
    public float preferredHeight { get; private set; }

    readonly List<RectTransform> items = new();
    readonly List<float> widths = new();

    protected override void OnEnable() => SetLayoutHorizontal();

    protected override void LateUpdate() => SetLayoutHorizontal();

    /// <summary>Lays the children out now.</summary>
    public void SetLayoutHorizontal()
    {
        if (transform is not RectTransform self) return;
        CollectChildren(self);
        var inner = self.rect;
        float innerWidth = inner.width - padding.horizontal, innerHeight = inner.height - padding.vertical;

        float used = 0, flexible = 0, tallest = 0;
        widths.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            float w = PreferredSize(items[i], vertical: false);
            widths.Add(w);
            used += w;
            flexible += Flexible(items[i]);
            tallest = MathF.Max(tallest, PreferredSize(items[i], vertical: true));
        }
        used += spacing * Math.Max(0, items.Count - 1);
        preferredWidth = used + padding.horizontal;
        preferredHeight = tallest + padding.vertical;

        float free = innerWidth - used;
        bool expand = childForceExpandWidth && free > 0 && items.Count > 0;
        float extraSpacing = 0;
        if (expand && childControlWidth)
        {
            for (int i = 0; i < items.Count; i++)
                widths[i] += free * (flexible > 0 ? Flexible(items[i]) / flexible : 1f / items.Count);
            free = 0;
        }
        else if (expand)
        {
            // Children keep their sizes; the space is shared out between them instead.
            extraSpacing = free / items.Count;
            free = 0;
        }

        float x = padding.left + MathF.Max(0, free) * childAlignment.HorizontalFactor() + extraSpacing / 2;
        for (int k = 0; k < items.Count; k++)
        {
            int i = reverseArrangement ? items.Count - 1 - k : k;
            var child = items[i];
            float w = widths[i];
            float h = childControlHeight ? (childForceExpandHeight ? innerHeight : PreferredSize(child, vertical: true)) : child.rect.height;
            float y = padding.top + (innerHeight - h) * childAlignment.VerticalFactor();
            Place(child, x, y, w, h);
            x += w + spacing + extraSpacing;
        }
    }

    void CollectChildren(RectTransform self)
    {
        items.Clear();
        var children = self.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !child.gameObject.activeInHierarchy) continue;
            var element = child.gameObject.GetComponent<LayoutElement>();
            if (element != null && element.enabled && element.ignoreLayout) continue;
            items.Add(child);
        }
    }

    float PreferredSize(RectTransform child, bool vertical)
    {
        bool controlled = vertical ? childControlHeight : childControlWidth;
        var current = child.rect.size;
        if (!controlled) return vertical ? current.y : current.x;
        var element = child.gameObject.GetComponent<LayoutElement>();
        float fromElement = element == null || !element.enabled ? -1 : vertical ? element.preferredHeight : element.preferredWidth;
        if (fromElement >= 0) return fromElement;
        var label = child.gameObject.GetComponent<Text>();
        if (label is { CurrentLayout: not null }) return vertical ? label.preferredHeight : label.preferredWidth;
        return vertical ? current.y : current.x;
    }

    static float Flexible(RectTransform child)
    {
        var element = child.gameObject.GetComponent<LayoutElement>();
        return element != null && element.enabled && element.flexibleWidth > 0 ? element.flexibleWidth : 0;
    }

    /// <summary>Puts a child's rectangle at (x, y) from the element's top-left corner, changing only what differs.</summary>
    void Place(RectTransform child, float x, float y, float w, float h)
    {
        var topLeft = Vector2.zero;
        if (child.anchorMin != topLeft) child.anchorMin = topLeft;
        if (child.anchorMax != topLeft) child.anchorMax = topLeft;
        // Anchored at the parent's top-left corner, the anchored position is the pivot's place from it.
        var size = new Vector2(w, h);
        var position = new Vector2(x + child.pivot.x * w, y + child.pivot.y * h);
        if (child.sizeDelta != size) child.sizeDelta = size;
        if (child.anchoredPosition != position) child.anchoredPosition = position;
    }
}
