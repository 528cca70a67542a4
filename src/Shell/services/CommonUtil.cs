using Engine;

namespace Shell;

/// <summary>Device identity and build checks.</summary>
public static partial class CommonUtil
{
    /// <summary>True in release builds: on Android, unless the last "."-separated part of the
    /// package identifier begins with "v_" (a development build such as com.maker.game.v_test).</summary>
    public static bool IsReleaseApk()
    {
        if (Application.Platform != RuntimePlatform.Android) return false;
        var parts = Application.Identifier.Split('.');
        return !parts[^1].StartsWith("v_", StringComparison.Ordinal);
    }

    /// <summary>True exactly when running in the editor on Windows.</summary>
    public static bool IsWindowsEditor() => Application.Platform == RuntimePlatform.WindowsEditor;
}
