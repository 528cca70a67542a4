namespace Engine;

/// <summary>
/// A scene object: a name, a transform, components, and an active flag. It is active in the
/// hierarchy when it and all its parents are active; only then do its components run.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    bool activeSelfValue = true;
    internal bool activeInHierarchyValue;
    internal Scene? scene;

    /// <summary>Creates a scene object at the root of the active scene, with the given components.
    /// A transform type among them (such as a UI rectangle transform) becomes the object's transform.</summary>
    public GameObject(string name = "GameObject", params Type[] componentTypes)
    {
        this.name = name;
        var transformType = componentTypes.FirstOrDefault(typeof(Transform).IsAssignableFrom) ?? typeof(Transform);
        var t = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        t.gameObject = this;
        transform = t;
        components.Add(t);
        World.Current.AddRoot(this);
        // Objects made while a scene file is being built wake up together once it is complete.
        if (!World.Current.IsBuildingScene) World.Current.RefreshActive(this);
        foreach (var type in componentTypes)
            if (type != transformType) AddComponent(type);
    }

    /// <summary>The object's transform; always its first component.</summary>
    public Transform transform { get; private set; }

    /// <summary>The scene that holds this object.</summary>
    public Scene? Scene => scene;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => activeSelfValue;

    /// <summary>True when this object and every parent are active.</summary>
    public bool activeInHierarchy => activeInHierarchyValue;

    /// <summary>Sets the own active flag; components get their enable or disable step when the
    /// hierarchy flag changes, and nothing happens when the value does not change.</summary>
    public void SetActive(bool value)
    {
        if (activeSelfValue == value) return;
        activeSelfValue = value;
        World.Current.RefreshActive(this);
    }

    // ---- Components -------------------------------------------------------------------------

    /// <summary>Adds a component of type <typeparamref name="T"/>; its creation step runs now when the
    /// object is active in the hierarchy.</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type.</summary>
    public Component AddComponent(Type type)
    {
        var c = CreateComponent(type);
        AttachComponent(c);
        return c;
    }

    internal static Component CreateComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("a scene object has exactly one transform, made with the object", nameof(type));
        return (Component)Activator.CreateInstance(type, nonPublic: true)!;
    }

    /// <summary>Attaches a component made outside (script components, scene loading).</summary>
    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        // A destroyed object stands for no object: using it is a null reference, in compiled and
        // in interpreted game logic alike.
        if (IsDestroyed) throw new NullReferenceException($"cannot add a component to the destroyed object '{name}'");
        c.gameObject = this;
        components.Add(c);
        if (runLifecycle) World.Current.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>All components, the transform first.</summary>
    public IReadOnlyList<Component> Components => components;

    // ---- Find -------------------------------------------------------------------------------

    /// <summary>The first active scene object with this name in the loaded scenes, or null.
    /// A name with "/" is a path from a root object.</summary>
    public static GameObject? Find(string name) => World.Current.FindObject(name);
}
