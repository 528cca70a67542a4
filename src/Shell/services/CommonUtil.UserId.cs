using System.Globalization;
using Engine;

namespace Shell;

/// <summary>The user id: the device's advertising id when the platform gives one, otherwise an id
/// generated once and kept in the settings store under "user_id".</summary>
public static partial class CommonUtil
{
    /// <summary>Settings store key of the generated user id.</summary>
    public const string USER_ID_KEY = "user_id";

    const string AdvertisingIdClientClass = "ads.identifier.AdvertisingIdClient";

    /// <summary>The current UTC time; tests replace it.</summary>
    internal static Func<DateTime> utcNow = () => DateTime.UtcNow;

    /// <summary>A whole number from the first argument up to, not including, the second; tests replace it.</summary>
    internal static Func<int, int, int> randomRange = RandomGenerator.Range;

    /// <summary>The advertising id if available (not stored); else the stored id; else a new id made of
    /// the milliseconds since 1970 (UTC), "_" and a number from 10000 to 99998, stored and returned.
    /// Never empty; no failure reaches the caller.</summary>
    public static string GetUserId()
    {
        string id = ReadAdvertisingId();
        if (!string.IsNullOrEmpty(id)) return id;

        string stored = Settings.GetString(USER_ID_KEY, "");
        if (!string.IsNullOrEmpty(stored)) return stored;

        id = GenerateUserId();
        Settings.SetString(USER_ID_KEY, id);
        return id;
    }

    /// <summary>Asks the advertising-id service through the Java bridge; "" when any step fails. Every
    /// handle made here is released on the way out, the last made first.</summary>
    static string ReadAdvertisingId()
    {
        string id = "";
        var handles = new Stack<IJavaObject>();
        try
        {
            var bridge = PlatformServices.JavaBridge;
            var activityClass = bridge.GetClass(BuildSettings.PlayerActivityClass);
            handles.Push(activityClass);
            var activity = Keep(handles, activityClass.GetStatic("currentActivity") as IJavaObject);
            var client = bridge.GetClass(AdvertisingIdClientClass);
            handles.Push(client);
            var info = Keep(handles, client.CallStatic("getAdvertisingIdInfo", activity) as IJavaObject);
            if (info != null) id = info.Call("getId") as string ?? "";
        }
        catch (Exception e) when (e is JavaBridgeException or InvalidOperationException)
        {
            // The platform has no advertising id to give: the stored or generated id serves.
        }
        finally
        {
            while (handles.Count > 0) (handles.Pop() as IDisposable)?.Dispose();
        }
        return id;
    }

    static T? Keep<T>(Stack<IJavaObject> handles, T? handle) where T : class, IJavaObject
    {
        if (handle != null) handles.Push(handle);
        return handle;
    }

    /// <summary>Milliseconds since 1970-01-01 UTC (rounded, a half to even), "_", then 10000 ≤ r &lt; 99999.</summary>
    internal static string GenerateUserId()
    {
        double ms = Math.Round((utcNow() - DateTime.UnixEpoch).TotalMilliseconds, MidpointRounding.ToEven);
        int random = randomRange(10000, 99999);
        return ((long)ms).ToString(CultureInfo.InvariantCulture) + "_" + random.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Puts the clock and the random source back (tests).</summary>
    internal static void ResetState()
    {
        utcNow = () => DateTime.UtcNow;
        randomRange = RandomGenerator.Range;
    }
}
