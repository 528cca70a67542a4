namespace Engine;

/// <summary>A part of a scene object. Components with behaviour derive from <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    GameObject? owner;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject gameObject
    {
        get => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
        internal set => owner = value;
    }

    internal bool IsAttached => owner != null;

    public Transform transform => gameObject.transform;

    public override string name { get => owner?.name ?? ""; set { if (owner != null) owner.name = value; } }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    // ---- Engine bookkeeping (set by the world) ------------------------------------------------
    internal bool awoken;
    internal bool started;
    internal bool enabledRegistered;
    internal long sequence;
}
