namespace Platform.JavaBridge;

/// <summary>The knobs of the emulated Android device behind the Java bridge.</summary>
public sealed record JavaBridgeOptions
{
    /// <summary>The player activity class the shell reads "currentActivity" from (a build setting).</summary>
    public string ActivityClassName { get; init; } = JavaBridgeStandIn.DefaultActivityClassName;

    /// <summary>Locale override such as "pt_BR", "zh_CN" or "en_" (the player's --locale); null
    /// answers from the desktop's current culture.</summary>
    public string? Locale
    {
        get => locale;
        init
        {
            if (value != null) DeviceLocale.Parse(value); // fail at configuration, not at the first call
            locale = value;
        }
    }

    /// <summary>Time-zone id override such as "Europe/Berlin" (the player's --timezone); null answers
    /// from the desktop's local time zone.</summary>
    public string? TimeZone
    {
        get => timeZone;
        init
        {
            if (value != null && string.IsNullOrWhiteSpace(value))
                throw new FormatException("time-zone id must not be blank (for example Europe/Berlin)");
            timeZone = value;
        }
    }

    /// <summary>False: the activity class's "currentActivity" is null, as before an activity exists.</summary>
    public bool HasActivity { get; init; } = true;

    /// <summary>False: the activity has no "vibrator" system service (getSystemService answers null).</summary>
    public bool HasVibrator { get; init; } = true;

    /// <summary>True: every "vibrate" call fails, as a vibrator without permission does.</summary>
    public bool VibrateFails { get; init; }

    /// <summary>True (the default): a vibrate call also shakes the view briefly, the visible stand-in
    /// for the buzz. It only shows where something is drawn (the window, a headless screenshot).</summary>
    public bool ShakeViewOnVibrate { get; init; } = true;

    /// <summary>The advertising id the advertising-id service returns; null (the default on a
    /// desktop) makes the service fail as it does on a device without it.</summary>
    public string? AdvertisingId { get; init; }

    string? locale;
    string? timeZone;
}
