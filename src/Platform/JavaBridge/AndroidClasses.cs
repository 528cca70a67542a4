using System.Globalization;
using Platform.Journal;

namespace Platform.JavaBridge;

/// <summary>
/// The Android classes the shell reaches through the Java bridge, answered from the desktop's own
/// facts (culture, local time zone) or from the overrides in <see cref="JavaBridgeOptions"/>.
///
/// Emulated, and nothing more:
///   activity class  static "currentActivity" → activity (null without an activity)
///   activity        getResources() → resources; getSystemService(String) → vibrator for "vibrator", else null
///   resources       getConfiguration() → configuration
///   configuration   getLocales() → locale list
///   locale list     get(int) → the one locale at index 0
///   java.util.Locale        getCountry(), getLanguage() → String
///   java.util.TimeZone      static getDefault() → time zone; getID() → String
///   vibrator        hasVibrator() → true; vibrate(long[] pattern, int repeat); vibrate(long ms):
///                   journalled, and the view shakes (see Engine.ViewShake) unless switched off
///   ads.identifier.AdvertisingIdClient  static getAdvertisingIdInfo(activity) → info; info getId() → String
/// Locale and time zone are read at each call, so a culture change on the desktop shows at once.
/// </summary>
static class AndroidClasses
{
    public const string ResourcesClass = "android.content.res.Resources";
    public const string ConfigurationClass = "android.content.res.Configuration";
    public const string LocaleListClass = "android.os.LocaleList";
    public const string LocaleClass = "java.util.Locale";
    public const string TimeZoneClass = "java.util.TimeZone";
    public const string VibratorClass = "android.os.Vibrator";
    public const string AdvertisingIdClientClass = "ads.identifier.AdvertisingIdClient";
    public const string AdvertisingIdInfoClass = "ads.identifier.AdvertisingIdClient$Info";
    public const string VibratorServiceName = "vibrator";

    /// <summary>Builds the emulated classes for <paramref name="options"/>; vibrate calls go to
    /// <paramref name="journal"/> (null: the default journal at the time of the call).</summary>
    public static IEnumerable<FakeJavaClass> Create(JavaBridgeOptions options, EventJournal? journal)
    {
        var localeClasses = CreateLocaleChain(options, out var theResources);
        var vibrator = CreateVibrator(options, journal);
        var activityClass = CreateActivity(options, theResources, vibrator.NewObject());
        var timeZone = CreateTimeZone(options);
        var (advertisingIdClient, advertisingIdInfo) = CreateAdvertisingId(options, activityClass);
        return [activityClass, .. localeClasses, timeZone, vibrator, advertisingIdClient, advertisingIdInfo];
    }

    /// <summary>resources → configuration → locale list → the one locale; each object made once.</summary>
    static FakeJavaClass[] CreateLocaleChain(JavaBridgeOptions options, out FakeJavaObject theResources)
    {
        var locale = new FakeJavaClass(LocaleClass)
            .WithMethod("getCountry", (_, args) => { JavaArguments.Expect(args); return CurrentLocale(options).Country; })
            .WithMethod("getLanguage", (_, args) => { JavaArguments.Expect(args); return CurrentLocale(options).Language; });
        var theLocale = locale.NewObject();

        var localeList = new FakeJavaClass(LocaleListClass)
            .WithMethod("get", (_, args) =>
            {
                JavaArguments.Expect(args, typeof(int));
                int index = (int)args[0]!;
                return index == 0 ? theLocale : throw new ArgumentOutOfRangeException(nameof(index), $"index {index}, size 1 (java.lang.IndexOutOfBoundsException)");
            });
        var theLocaleList = localeList.NewObject();

        var configuration = new FakeJavaClass(ConfigurationClass)
            .WithMethod("getLocales", (_, args) => { JavaArguments.Expect(args); return theLocaleList; });
        var theConfiguration = configuration.NewObject();

        var resources = new FakeJavaClass(ResourcesClass)
            .WithMethod("getConfiguration", (_, args) => { JavaArguments.Expect(args); return theConfiguration; });
        theResources = resources.NewObject();

        return [resources, configuration, localeList, locale];
    }

    static FakeJavaClass CreateActivity(JavaBridgeOptions options, FakeJavaObject theResources, FakeJavaObject theVibrator)
    {
        var activityClass = new FakeJavaClass(options.ActivityClassName);
        var theActivity = options.HasActivity ? activityClass.NewObject() : null;
        return activityClass
            .WithStaticField("currentActivity", () => theActivity)
            .WithMethod("getResources", (_, args) => { JavaArguments.Expect(args); return theResources; })
            .WithMethod("getSystemService", (_, args) =>
            {
                JavaArguments.Expect(args, typeof(string));
                // Android answers null for a service it does not have, rather than failing.
                return (string?)args[0] == VibratorServiceName && options.HasVibrator ? theVibrator : null;
            });
    }

    static FakeJavaClass CreateTimeZone(JavaBridgeOptions options)
    {
        var timeZoneClass = new FakeJavaClass(TimeZoneClass);
        var theTimeZone = timeZoneClass.NewObject();
        return timeZoneClass
            .WithStaticMethod("getDefault", args => { JavaArguments.Expect(args); return theTimeZone; })
            .WithMethod("getID", (_, args) => { JavaArguments.Expect(args); return options.TimeZone ?? DeviceTimeZone.IdOf(TimeZoneInfo.Local); });
    }

    static DeviceLocale CurrentLocale(JavaBridgeOptions options) =>
        options.Locale != null ? DeviceLocale.Parse(options.Locale) : DeviceLocale.FromCulture(CultureInfo.CurrentCulture);

    static FakeJavaClass CreateVibrator(JavaBridgeOptions options, EventJournal? journal)
    {
        Type[] patternOverload = [typeof(long[]), typeof(int)];
        Type[] durationOverload = [typeof(long)];
        return new FakeJavaClass(VibratorClass)
            .WithMethod("hasVibrator", (_, args) => { JavaArguments.Expect(args); return true; })
            .WithMethod("vibrate", (_, args) =>
            {
                (string Name, object? Value)[] fields;
                if (JavaArguments.Match(args, patternOverload))
                {
                    var pattern = (long[])args[0]!;
                    int repeat = (int)args[1]!;
                    // Android accepts -1 (play once) or an index into the pattern to loop from.
                    if (repeat < -1 || repeat >= pattern.Length)
                        throw new ArgumentOutOfRangeException(nameof(repeat), $"repeat index {repeat} outside the pattern of {pattern.Length} (java.lang.ArrayIndexOutOfBoundsException)");
                    fields = [("pattern", pattern), ("repeat", repeat)];
                }
                else if (JavaArguments.Match(args, durationOverload))
                {
                    fields = [("milliseconds", (long)args[0]!)];
                }
                else
                {
                    throw JavaArguments.NoOverload(args, patternOverload, durationOverload);
                }
                if (options.VibrateFails)
                    throw new InvalidOperationException("vibrator refused the call (java.lang.SecurityException: requires the VIBRATE permission)");
                (journal ?? EventJournal.Default).Write(SdkNames.Vibrator, "vibrate", fields);
                // What a person can see of a buzz on the desktop: the view shakes for as long.
                if (options.ShakeViewOnVibrate) Engine.ViewShake.Start(VibrationSeconds(args));
                return null;
            });
    }

    /// <summary>How long a vibrate call buzzes: the whole pattern once, or the given milliseconds.</summary>
    static float VibrationSeconds(object?[] args)
    {
        long milliseconds = args[0] is long[] pattern ? pattern.Where(d => d > 0).Sum() : Math.Max(0, (long)args[0]!);
        return milliseconds / 1000f;
    }

    static (FakeJavaClass Client, FakeJavaClass Info) CreateAdvertisingId(JavaBridgeOptions options, FakeJavaClass activityClass)
    {
        var info = new FakeJavaClass(AdvertisingIdInfoClass)
            .WithMethod("getId", (self, args) => { JavaArguments.Expect(args); return (string?)self.State; });
        var client = new FakeJavaClass(AdvertisingIdClientClass)
            .WithStaticMethod("getAdvertisingIdInfo", args =>
            {
                JavaArguments.Expect(args, typeof(FakeJavaObject));
                if (args[0] is not FakeJavaObject context || context.Class != activityClass)
                    throw new ArgumentException("needs the current activity as its context");
                if (options.AdvertisingId == null)
                    throw new InvalidOperationException("the advertising-id service is not available on this device (java.io.IOException)");
                return info.NewObject(options.AdvertisingId);
            });
        return (client, info);
    }
}
