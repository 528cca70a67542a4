using System.Collections;

namespace Engine;

/// <summary>
/// A component with a lifecycle. The engine calls, in this order:
/// <see cref="Awake"/> once when the component is added (or when its object first becomes active),
/// <see cref="OnEnable"/> each time it becomes enabled and active,
/// <see cref="Start"/> once before its first frame (in execution order),
/// then every frame <see cref="FixedUpdate"/> (zero or more times), <see cref="Update"/> and
/// <see cref="LateUpdate"/>; <see cref="OnDisable"/> when it stops being enabled and active,
/// <see cref="OnDestroy"/> once when destroyed, and <see cref="OnApplicationPause"/> when the app
/// goes to the background (true) or comes back (false).
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledValue = true;

    /// <summary>Enabled behaviours run while their object is active in the hierarchy.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            if (IsAttached) World.Current.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabled && IsAttached && gameObject.activeInHierarchy && !IsDestroyed;

    /// <summary>The execution order from <see cref="ExecutionOrderAttribute"/>.</summary>
    public int ExecutionOrder => TypeTraits.Of(GetType()).Order;

    // ---- Lifecycle (override what you need) ---------------------------------------------------
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    // The world calls the lifecycle through these, so subclasses in any assembly override with
    // plain "protected".
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);

    // ---- Frame tasks --------------------------------------------------------------------------

    /// <summary>Starts <paramref name="routine"/> as a frame task on this behaviour. Its first step
    /// runs at once, inside this call. The task stops when this behaviour is destroyed or its
    /// object is deactivated.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !IsAttached || !gameObject.activeInHierarchy)
            throw new InvalidOperationException($"cannot start a frame task on '{name}': the object is inactive or destroyed");
        return World.Current.Tasks.Start(this, routine);
    }

    /// <summary>Stops a task started on this behaviour; null or an ended task is ignored.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task == null || task.Owner != this) return;
        task.Stop();
    }

    /// <summary>Stops every task started on this behaviour.</summary>
    public void StopAllTasks() => World.Current.Tasks.StopAllOf(this);
}
