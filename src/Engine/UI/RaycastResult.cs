namespace Engine.UI;

/// <summary>A UI element under a point: the graphic hit and its scene object.</summary>
public readonly struct RaycastResult(GameObject gameObject, Graphic graphic, Vector2 screenPosition, int depth, int sortingOrder)
{
    /// <summary>The scene object of the graphic that was hit.</summary>
    public GameObject gameObject { get; } = gameObject;

    public Graphic graphic { get; } = graphic;

    /// <summary>The point that was cast, logical pixels.</summary>
    public Vector2 screenPosition { get; } = screenPosition;

    /// <summary>The graphic's place in the draw order of all canvases (higher = drawn later, on top).</summary>
    public int depth { get; } = depth;

    /// <summary>The sorting order of the root canvas the graphic belongs to.</summary>
    public int sortingOrder { get; } = sortingOrder;

    /// <summary>False for the empty result (no hit).</summary>
    public bool isValid => gameObject != null;

    public override string ToString() => isValid ? $"{gameObject.name} (depth {depth})" : "(no hit)";
}
