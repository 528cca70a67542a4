using System.Collections;
using Engine;

namespace Shell;

/// <summary>
/// The shell's single host of frame tasks. Static managers and the game logic have no component
/// of their own; through this one they start and stop frame tasks, call something on the next
/// frame or after a delay of game time, and hear when the app is paused or resumed. It starts
/// before every other component, so that the boot controller can start tasks in its own start.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class CoroutineManager : Behaviour
{
    /// <summary>The component every task runs on; null until it has started.</summary>
    public static CoroutineManager? instance;

    /// <summary>Pause handlers in registration order; one handler may be registered more than once.</summary>
    static readonly List<ResLoadedHandler> pauseHandlerList = new();

    static readonly object boxedTrue = true;
    static readonly object boxedFalse = false;

    protected override void Start() => instance = this;

    static CoroutineManager Host => instance != null && !instance.IsDestroyed
        ? instance
        : throw new InvalidOperationException("跟踪: CoroutineManager has not started yet; no frame task can be started");

    /// <summary>Starts <paramref name="routine"/> as a frame task; its first step runs inside this call.</summary>
    public static FrameTask AddCoroutine(IEnumerator routine) => Host.StartTask(routine);

    /// <summary>Stops a task; null or an ended task is ignored.</summary>
    public static void RemoveCoroutine(FrameTask? handle)
    {
        if (handle == null || instance == null) return;
        instance.StopTask(handle);
    }

    /// <summary>Calls <paramref name="callback"/> on the next frame, never inside this call.</summary>
    public static void CallLater(Action callback) => AddCoroutine(CallLaterTask(callback));

    static IEnumerator CallLaterTask(Action callback)
    {
        yield return null;
        callback();
    }

    /// <summary>Calls <paramref name="callback"/> once <paramref name="waitSeconds"/> seconds of game
    /// time have passed (no earlier than the next frame). The handle cancels it.</summary>
    public static FrameTask SetTimeout(float waitSeconds, Action callback) => AddCoroutine(TimeoutTask(waitSeconds, callback));

    static IEnumerator TimeoutTask(float waitSeconds, Action callback)
    {
        yield return new WaitForSeconds(waitSeconds);
        callback();
    }

    /// <summary>Cancels a timeout; the same as <see cref="RemoveCoroutine"/>.</summary>
    public static void ClearTimeout(FrameTask? target) => RemoveCoroutine(target);

    public static void AddApplicationPauseHandler(ResLoadedHandler handler) => pauseHandlerList.Add(handler);

    /// <summary>Removes the first registration equal to <paramref name="handler"/> (same target and function).</summary>
    public static void RemoveApplicationPauseHandler(ResLoadedHandler handler) => pauseHandlerList.Remove(handler);

    protected override void OnApplicationPause(bool paused)
    {
        var arg = paused ? boxedTrue : boxedFalse;
        // The count is read again before each call: a handler added during the dispatch is called too.
        // One handler that fails is logged and does not keep the others from hearing of the pause.
        for (int i = 0; i < pauseHandlerList.Count; i++)
        {
            try { pauseHandlerList[i](arg); }
            catch (Exception e) { Log.Error($"CoroutineManager.OnApplicationPause: pause handler {i} failed: {e}"); }
        }
    }

    /// <summary>Forgets the instance and every pause handler (tests).</summary>
    internal static void ResetState()
    {
        instance = null;
        pauseHandlerList.Clear();
    }
}
