/*
 * Reaches Android objects through the bridge by class and member name, so that tests share one
 * spelling of each call chain. Locale and Vibrator both start from CurrentActivity and need a
 * device that has an activity, while TimeZoneId starts from a class of its own.
 */
using Platform.JavaBridge;
using Shell;

namespace Platform.Tests.JavaBridge;

/// <summary>The call sequences the shell makes through the bridge, written out once for the tests.</summary>
static class AndroidCalls
{
    public static IJavaObject? CurrentActivity(IJavaBridge bridge, string activityClass = JavaBridgeStandIn.DefaultActivityClassName) =>
        (IJavaObject?)bridge.GetClass(activityClass).GetStatic("currentActivity");

    /// <summary>activity → resources → configuration → locale list → first locale; country, then language.</summary>
    public static (string? Country, string? Language) Locale(IJavaBridge bridge, string activityClass = JavaBridgeStandIn.DefaultActivityClassName)
    {
        var activity = CurrentActivity(bridge, activityClass)!;
        var resources = (IJavaObject)activity.Call("getResources")!;
        var configuration = (IJavaObject)resources.Call("getConfiguration")!;
        var locales = (IJavaObject)configuration.Call("getLocales")!;
        // The index has to be an int, because arguments are matched by exact type and 0L would
        // find no overload.
        var locale = (IJavaObject)locales.Call("get", 0)!;
        return ((string?)locale.Call("getCountry"), (string?)locale.Call("getLanguage"));
    }

    public static string? TimeZoneId(IJavaBridge bridge)
    {
        // getDefault is called on the class, but getID belongs to the object it returns.
        var zone = (IJavaObject)bridge.GetClass("java.util.TimeZone").CallStatic("getDefault")!;
        return (string?)zone.Call("getID");
    }

    public static IJavaObject? Vibrator(IJavaBridge bridge) =>
        (IJavaObject?)CurrentActivity(bridge)!.Call("getSystemService", "vibrator");
}
