namespace Engine;

/// <summary>
/// Base of everything that lives in a scene: scene objects and their components.
/// Destroying is deferred to the end of the frame (or later, with a delay) so that the frame's
/// loops never see an object vanish under them.
/// </summary>
public abstract class EngineObject
{
    static int nextInstanceId;

    /// <summary>A number unique within the run.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref nextInstanceId);

    public virtual string name { get; set; } = "";

    /// <summary>True once the object has been destroyed (its destroy step has run).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>False once destroyed; also false for null.</summary>
    public static bool IsAlive(EngineObject? obj) => obj != null && !obj.IsDestroyed;

    // ---- Destroy ----------------------------------------------------------------------------

    /// <summary>Destroys a scene object (with its children) or a component at the end of this frame,
    /// or once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        World.Current.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys at once, inside the call. Prefer <see cref="Destroy"/> inside frame callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        World.Current.DestroyNow(obj);
    }

    /// <summary>Marks the root of <paramref name="obj"/>'s hierarchy to persist across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject
            ?? throw new ArgumentException("only scene objects and components can persist", nameof(obj));
        World.Current.MarkPersistent(go.transform.root.gameObject);
    }

    // ---- Clone ------------------------------------------------------------------------------

    /// <summary>Clones a scene object tree (or the tree of a component, returning the clone's
    /// matching component). The clone is placed under <paramref name="parent"/> (or at the root).</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return (T)ObjectCloner.Clone(original, parent);
    }

    // ---- Find -------------------------------------------------------------------------------

    /// <summary>The first active component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>() where T : Component => World.Current.FindComponent<T>();

    /// <summary>Every active component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>() where T : Component => World.Current.FindComponents<T>();

    public override string ToString() => $"{name} ({GetType().Name})";
}
