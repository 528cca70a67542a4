namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place
/// in the hierarchy: its parent and its ordered children (sibling order is draw order for UI).
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> children = new();
    Transform? parentValue;
    Vector3 localPositionValue;
    Quaternion localRotationValue = Quaternion.identity;
    Vector3 localScaleValue = Vector3.one;

    protected internal Transform() { }

    // ---- Hierarchy ----------------------------------------------------------------------------

    /// <summary>The parent transform, or null at the scene root. Setting it keeps the world position.</summary>
    public Transform? parent { get => parentValue; set => SetParent(value); }

    /// <summary>The topmost transform of this hierarchy.</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {children.Count} children");
        return children[index];
    }

    /// <summary>The children in sibling order (a live view; do not change the hierarchy while iterating it).</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Moves this transform under <paramref name="newParent"/> (null = scene root), as its
    /// last child. With <paramref name="worldPositionStays"/> the world position is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"cannot make '{name}' a child of its own descendant '{newParent!.name}'");
        if (!worldPositionStays)
        {
            World.Current.Reparent(this, newParent);
            return;
        }
        var worldPos = position;
        World.Current.Reparent(this, newParent);
        position = worldPos;
    }

    /// <summary>Internal link change; the world keeps root lists and active flags in step.</summary>
    internal void LinkParent(Transform? newParent)
    {
        parentValue?.children.Remove(this);
        parentValue = newParent;
        newParent?.children.Add(this);
    }

    public int GetSiblingIndex()
    {
        if (parent != null) return parent.children.IndexOf(this);
        return gameObject.scene?.roots.IndexOf(gameObject) ?? 0;
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent != null) MoveWithin(parent.children, this, index);
        else if (gameObject.scene != null) MoveWithin(gameObject.scene.roots, gameObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    static void MoveWithin<T>(List<T> list, T item, int index)
    {
        list.Remove(item);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>The descendant at a "/"-separated path of child names, inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    // ---- Local space --------------------------------------------------------------------------

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition { get => localPositionValue; set { localPositionValue = value; OnTransformChanged(); } }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation { get => localRotationValue; set { localRotationValue = value; OnTransformChanged(); } }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale { get => localScaleValue; set { localScaleValue = value; OnTransformChanged(); } }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 localEulerAngles { get => localRotationValue.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    // ---- World space --------------------------------------------------------------------------

    /// <summary>Position in world space.</summary>
    public Vector3 position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in world space.</summary>
    public Quaternion rotation
    {
        get => parent == null ? localRotation : parent.rotation * localRotation;
        set => localRotation = parent == null ? value : Inverse(parent.rotation) * value;
    }

    /// <summary>Scale in world space, ignoring rotation (the product of local scales).</summary>
    public Vector3 lossyScale => parent == null ? localScale : Vector3.Scale(parent.lossyScale, localScale);

    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    /// <summary>Turns a point from this transform's local space into world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = localRotation * Vector3.Scale(localScale, local) + localPosition;
        return parent == null ? p : parent.TransformPoint(p);
    }

    /// <summary>Turns a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        p = Inverse(localRotation) * (p - localPosition);
        return new Vector3(Div(p.x, localScale.x), Div(p.y, localScale.y), Div(p.z, localScale.z));
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;
    static Quaternion Inverse(Quaternion q) => new(-q.x, -q.y, -q.z, q.w);

    /// <summary>Called after the local position, rotation or scale changed (rectangles recompute).</summary>
    protected virtual void OnTransformChanged() { }
}
