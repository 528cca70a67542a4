using Engine;

namespace Platform.Ads;

/// <summary>Raises a stand-in's notification to each handler on its own, so a handler that throws
/// is logged and the others still hear it, as with a real SDK's listener list.</summary>
static class Notify
{
    public static void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"ADS: a handler of {what} failed: {e}"); }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T value, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(value); }
            catch (Exception e) { Log.Error($"ADS: a handler of {what} failed: {e}"); }
        }
    }
}
