using Engine;
using Engine.UI;

namespace Shell;

/// <summary>
/// Setters and finders for transforms, UI rectangles and UI graphics, used by the loading screen
/// and, through the script host, by the game logic.
///
/// Every operation is an extension method whose first argument is the target. The one-axis setters
/// read the current vector and replace that component only; each whole-vector setter has a form
/// taking the vector and one taking its components, and the two behave the same. Operations on a
/// <see cref="RectTransform"/> need a UI element: the type of the target says so. Nothing here keeps
/// state. Depends on the engine only.
/// </summary>
public static class TransformUtils
{
    // ---- Local position --------------------------------------------------------------------------

    /// <summary>Position relative to the parent ← <paramref name="value"/>.</summary>
    public static void SetLocalPosition(this Transform target, Vector3 value) => target.localPosition = value;

    /// <summary>Position relative to the parent ← (x, y, z).</summary>
    public static void SetLocalPosition(this Transform target, float x, float y, float z) => target.SetLocalPosition(new Vector3(x, y, z));

    public static void SetLocalPositionX(this Transform target, float x) { var v = target.localPosition; v.x = x; target.localPosition = v; }
    public static void SetLocalPositionY(this Transform target, float y) { var v = target.localPosition; v.y = y; target.localPosition = v; }
    public static void SetLocalPositionZ(this Transform target, float z) { var v = target.localPosition; v.z = z; target.localPosition = v; }

    // ---- World position --------------------------------------------------------------------------

    /// <summary>Position in world space ← <paramref name="value"/>.</summary>
    public static void SetPosition(this Transform target, Vector3 value) => target.position = value;

    /// <summary>Position in world space ← (x, y, z).</summary>
    public static void SetPosition(this Transform target, float x, float y, float z) => target.SetPosition(new Vector3(x, y, z));

    public static void SetPositionX(this Transform target, float x) { var v = target.position; v.x = x; target.position = v; }
    public static void SetPositionY(this Transform target, float y) { var v = target.position; v.y = y; target.position = v; }
    public static void SetPositionZ(this Transform target, float z) { var v = target.position; v.z = z; target.position = v; }

    // ---- Local scale -----------------------------------------------------------------------------

    /// <summary>Scale relative to the parent ← <paramref name="value"/>.</summary>
    public static void SetLocalScale(this Transform target, Vector3 value) => target.localScale = value;

    /// <summary>Scale relative to the parent ← (x, y, z).</summary>
    public static void SetLocalScale(this Transform target, float x, float y, float z) => target.SetLocalScale(new Vector3(x, y, z));

    public static void SetLocalScaleX(this Transform target, float x) { var v = target.localScale; v.x = x; target.localScale = v; }
    public static void SetLocalScaleY(this Transform target, float y) { var v = target.localScale; v.y = y; target.localScale = v; }
    public static void SetLocalScaleZ(this Transform target, float z) { var v = target.localScale; v.z = z; target.localScale = v; }

    // ---- Rectangles ------------------------------------------------------------------------------

    /// <summary>The pivot's offset from its anchors ← <paramref name="value"/>.</summary>
    public static void SetAnchoredPosition(this RectTransform target, Vector2 value) => target.anchoredPosition = value;

    /// <summary>The pivot's offset from its anchors ← (x, y).</summary>
    public static void SetAnchoredPosition(this RectTransform target, float x, float y) => target.SetAnchoredPosition(new Vector2(x, y));

    public static void SetAnchoredPositionX(this RectTransform target, float x) { var v = target.anchoredPosition; v.x = x; target.anchoredPosition = v; }
    public static void SetAnchoredPositionY(this RectTransform target, float y) { var v = target.anchoredPosition; v.y = y; target.anchoredPosition = v; }

    /// <summary>The size beyond the anchor span ← <paramref name="value"/>.</summary>
    public static void SetSizeDelta(this RectTransform target, Vector2 value) => target.sizeDelta = value;

    /// <summary>The size beyond the anchor span ← (x, y).</summary>
    public static void SetSizeDelta(this RectTransform target, float x, float y) => target.SetSizeDelta(new Vector2(x, y));

    public static void SetSizeDeltaX(this RectTransform target, float x) { var v = target.sizeDelta; v.x = x; target.sizeDelta = v; }
    public static void SetSizeDeltaY(this RectTransform target, float y) { var v = target.sizeDelta; v.y = y; target.sizeDelta = v; }

    // ---- Graphics --------------------------------------------------------------------------------

    /// <summary>The graphic's opacity ← <paramref name="value"/> (0 transparent, 1 opaque); red, green and blue stay.</summary>
    public static void SetAlpha(this Graphic target, float value)
    {
        var c = target.color;
        c.a = value;
        target.color = c;
    }

    // ---- Active flag and sibling order -------------------------------------------------------------

    /// <summary>Sets the scene object's own active flag. The same value as now changes nothing, so no
    /// component goes through a disable or enable step.</summary>
    public static void SetActive(this Transform target, bool value)
    {
        var go = target.gameObject;
        if (go.activeSelf != value) go.SetActive(value);
    }

    /// <summary>The scene object's own active flag, whatever its parents are.</summary>
    public static bool GetActive(this Transform target) => target.gameObject.activeSelf;

    /// <summary>Switches the scene object off and on again, so its components run their disable and
    /// enable steps (a way to restart what they do on enable).</summary>
    public static void Reactive(this Transform target)
    {
        target.gameObject.SetActive(false);
        target.gameObject.SetActive(true);
    }

    /// <summary>Moves the transform to the last place among its parent's children, so it draws above
    /// its siblings. Meant for a target with a parent; a root goes last among its scene's roots.</summary>
    public static void SetMaxSiblingIndex(this Transform target) => target.SetAsLastSibling();

    // ---- Fitting ---------------------------------------------------------------------------------

    /// <summary>Scales the element uniformly so that, keeping its proportions, it covers a
    /// <paramref name="width"/> × <paramref name="height"/> area: the larger of the two ratios to its
    /// size delta, with a z scale of 1.</summary>
    public static void ScaleTo(this RectTransform target, float width, float height)
    {
        var size = target.sizeDelta;
        float s = MathF.Max(width / size.x, height / size.y);
        target.localScale = new Vector3(s, s, 1);
    }

    /// <summary>Makes the element fill its parent's rectangle exactly, at a scale of 1.</summary>
    public static void LayoutExpand(this RectTransform target)
    {
        target.localScale = Vector3.one;
        target.anchorMax = Vector2.one;
        target.anchorMin = Vector2.zero;
        target.offsetMin = Vector2.zero;
        target.offsetMax = Vector2.zero;
    }

    // ---- Cloning ---------------------------------------------------------------------------------

    /// <summary>
    /// Copies the element's scene object with its components and children and places the copy right
    /// after the original among its siblings, with the original's scale, size and anchored position.
    /// The copy is named <paramref name="name"/>, or keeps the engine's name for a copy when it is null.
    /// A target without a parent gives a copy at the top of the scene. Returns the copy's transform.
    /// </summary>
    public static RectTransform Clone(this RectTransform target, string? name = null)
    {
        // The copy is made at the top of the scene first, then moved under the original's parent,
        // keeping its placement in the world at that moment.
        var copyObject = EngineObject.Instantiate(target.gameObject);
        if (name != null) copyObject.name = name;
        var copy = (RectTransform)copyObject.transform;
        copy.SetParent(target.parent, worldPositionStays: true);

        // The reparenting recomputed the anchored values; the original's are the ones that count.
        copy.localScale = target.localScale;
        copy.sizeDelta = target.sizeDelta;
        copy.anchoredPosition = target.anchoredPosition;
        copy.SetSiblingIndex(target.GetSiblingIndex() + 1);
        return copy;
    }

    // ---- Finding ---------------------------------------------------------------------------------

    /// <summary>
    /// The component of kind <typeparamref name="T"/> on the target's own scene object when
    /// <paramref name="path"/> is null or empty; otherwise on the descendant that the path names
    /// (child names joined by "/", relative to the target, inactive children included). Null when
    /// that object has no such component.
    /// </summary>
    /// <exception cref="ArgumentException">No descendant has that path.</exception>
    public static T? FindComponent<T>(this Transform target, string? path = null) where T : class
    {
        if (string.IsNullOrEmpty(path)) return target.GetComponent<T>();
        var found = target.Find(path)
            ?? throw new ArgumentException($"TransformUtils.FindComponent<{typeof(T).Name}>: '{target.name}' has no descendant at the path \"{path}\"", nameof(path));
        return found.GetComponent<T>();
    }
}
