namespace Engine;

/// <summary>Values for <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims or sleeps.</summary>
    public const int NeverSleep = -1;

    /// <summary>The device's own setting decides.</summary>
    public const int SystemSetting = -2;
}

/// <summary>The screen: the logical drawing size and the sleep setting.</summary>
public static class Screen
{
    /// <summary>Seconds until the screen sleeps, or <see cref="SleepTimeout.NeverSleep"/> or <see cref="SleepTimeout.SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;

    /// <summary>Logical width in pixels (720 by default).</summary>
    public static int Width { get; internal set; } = 720;

    /// <summary>Logical height in pixels (1280 by default).</summary>
    public static int Height { get; internal set; } = 1280;
}
