namespace Engine.UI;

/// <summary>A listener of a control's event without a value (a click).</summary>
public delegate void UIAction();

/// <summary>A listener of a control's event with its new value.</summary>
public delegate void UIAction<in T0>(T0 arg0);

/// <summary>
/// A list of callbacks that a control calls when something happens (a click, a new value).
/// Listeners run in the order they were added. The list may change while it runs: a listener added
/// during a call runs from the next call on, and a removed one is still called in the running call
/// if it had not been reached yet. A listener that throws is logged and the others still run.
/// Each control owns its events; a cloned control starts with empty lists.
/// </summary>
public sealed class UIEvent : ListenerList<UIAction>
{
    internal UIEvent(Component? owner) : base(owner) { }

    public UIEvent() : base(null) { }

    /// <summary>Calls every listener.</summary>
    public void Invoke()
    {
        var snapshot = Snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) { LogFailure(e); }
        }
    }

    /// <summary>The event of <paramref name="owner"/> kept in <paramref name="slot"/>, made when missing or when
    /// the slot holds another component's event (a copy made by cloning).</summary>
    internal static UIEvent Of(ref UIEvent? slot, Component owner) =>
        slot != null && ReferenceEquals(slot.Owner, owner) ? slot : slot = new UIEvent(owner);
}

/// <summary>A list of callbacks taking one value (the new value of a toggle, slider, field or scroll view).</summary>
public sealed class UIEvent<T> : ListenerList<UIAction<T>>
{
    internal UIEvent(Component? owner) : base(owner) { }

    public UIEvent() : base(null) { }

    /// <summary>Calls every listener with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        var snapshot = Snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception e) { LogFailure(e); }
        }
    }

    internal static UIEvent<T> Of(ref UIEvent<T>? slot, Component owner) =>
        slot != null && ReferenceEquals(slot.Owner, owner) ? slot : slot = new UIEvent<T>(owner);
}

/// <summary>The listener storage of <see cref="UIEvent"/>: an array replaced on every change, so a call
/// in progress keeps walking the array it started with.</summary>
public abstract class ListenerList<TDelegate> where TDelegate : Delegate
{
    TDelegate[] listeners = [];

    private protected ListenerList(Component? owner) => Owner = owner;

    internal Component? Owner { get; }

    private protected TDelegate[] Snapshot => listeners;

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Length;

    /// <summary>Adds a listener at the end; the same listener may be added more than once.</summary>
    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    /// <summary>Removes the first registration equal to <paramref name="listener"/> (same target and method).</summary>
    public void RemoveListener(TDelegate listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new TDelegate[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    private protected void LogFailure(Exception e) =>
        Log.Error($"UI: a listener of {(Owner != null ? $"'{Owner.name}' ({Owner.GetType().Name})" : "an event")} failed: {e}");
}
