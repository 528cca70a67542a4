using Engine;

namespace Shell;

/// <summary>The device locale code and time-zone name, read through the Java bridge.</summary>
public static class DeviceUtils
{
    /// <summary>The device locale as lower-case language_country ("en_us"), Chinese folded to
    /// "zh_cn" (simplified) or "zh_xx" (every other Chinese locale); "en_us" when the bridge fails.</summary>
    public static string GetCountryCode()
    {
        try
        {
            var bridge = PlatformServices.JavaBridge;
            var activity = (IJavaObject)bridge.GetClass(BuildSettings.PlayerActivityClass).GetStatic("currentActivity")!;
            var resources = (IJavaObject)activity.Call("getResources")!;
            var configuration = (IJavaObject)resources.Call("getConfiguration")!;
            var locales = (IJavaObject)configuration.Call("getLocales")!;
            var locale = (IJavaObject)locales.Call("get", 0)!;
            var country = locale.Call("getCountry") as string;
            var language = locale.Call("getLanguage") as string;
            var code = string.Format("{0}_{1}", language, country).ToLowerInvariant();
            if (code.StartsWith("zh_", StringComparison.Ordinal) || code.StartsWith("zh-", StringComparison.Ordinal))
                return code == "zh_cn" ? "zh_cn" : "zh_xx";
            return code;
        }
        catch (Exception e) when (e is JavaBridgeException or InvalidCastException or NullReferenceException)
        {
            return "en_us";
        }
    }

    /// <summary>The device's time-zone identifier (for example Europe/Berlin), or "" when the bridge fails.</summary>
    public static string GetTimezoneName()
    {
        try
        {
            var zone = (IJavaObject)PlatformServices.JavaBridge.GetClass("java.util.TimeZone").CallStatic("getDefault")!;
            return zone.Call("getID") as string ?? "";
        }
        catch (Exception e) when (e is JavaBridgeException or InvalidCastException or NullReferenceException)
        {
            Log.Warning($"DeviceUtils.GetTimezoneName: the time zone is not available: {e.Message}");
            return "";
        }
    }
}
