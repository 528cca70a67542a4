/*
 * Tests the desktop emulation of the Java bridge: locale, time zone, activity, vibrator,
 * advertising id and the errors for what it does not know. Each test describes a device with
 * JavaBridgeOptions, builds a bridge through the Bridge helper and follows the member calls,
 * mostly with AndroidCalls. Two outcomes are kept apart throughout: a thing the device lacks comes
 * back as null, while an unknown class or member or a failed call raises JavaBridgeException.
 * Accepted vibrate calls are checked through the journal.
 */
using System.Globalization;
using Platform.JavaBridge;
using Platform.Journal;
using Platform.Tests.Support;
using Shell;

namespace Platform.Tests.JavaBridge;

[Collection(EngineStateCollection.Name)]
public sealed class JavaBridgeStandInTests
{
    /// <summary>
    /// All bridges made within one test write here. xUnit creates a new instance for each test, so
    /// a check for an empty journal concerns that test alone.
    /// </summary>
    readonly EventJournal journal = new();

    /// <summary>
    /// Without options the device has an activity and a vibrator, takes locale and time zone from
    /// the desktop, and has no advertising id.
    /// </summary>
    JavaBridgeStandIn Bridge(JavaBridgeOptions? options = null) => new(options, journal);

    // ----- Locale -------------------------------------------------------------------------------

    [Theory]
    [InlineData("pt_BR", "BR", "pt")]
    [InlineData("zh_CN", "CN", "zh")]
    [InlineData("zh-tw", "TW", "zh")]
    [InlineData("fil_PH", "PH", "fil")]
    [InlineData("en_", "", "en")]
    [InlineData("de", "", "de")]
    [InlineData("es_419", "419", "es")]
    public void The_locale_override_answers_country_and_language(string locale, string country, string language)
    {
        // Both separators are accepted and the country is upper-cased, so "zh-tw" gives TW and zh.
        // A missing country comes back as an empty string, not null, as "de" and "en_" show.
        Assert.Equal((country, language), AndroidCalls.Locale(Bridge(new JavaBridgeOptions { Locale = locale })));
    }

    [Theory]
    [InlineData("pt-BR", "BR", "pt")]
    [InlineData("zh-CN", "CN", "zh")]
    [InlineData("ja-JP", "JP", "ja")]
    [InlineData("de", "", "de")]   // a culture without a region
    [InlineData("", "US", "en")]   // the invariant culture: no desktop locale at all
    public void Without_an_override_the_locale_follows_the_current_culture(string culture, string country, string language)
    {
        // Built before the culture is changed, so the test passes only if the culture is read when
        // the locale is asked for.
        var bridge = Bridge();
        // The current culture can outlive the test on its thread, so it is saved here and restored
        // even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal((country, language), AndroidCalls.Locale(bridge));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("pt_BR_x")]
    [InlineData("_BR")]
    [InlineData("p1_BR")]
    [InlineData("")]
    public void A_malformed_locale_override_is_refused_when_configured(string locale)
    {
        // The initializer throws before a bridge exists. The rows cover one part too many, a
        // missing language, a digit in the language and an empty string.
        var error = Assert.Throws<FormatException>(() => new JavaBridgeOptions { Locale = locale });
        Assert.Contains($"\"{locale}\"", error.Message);
    }

    [Fact]
    public void The_locale_list_has_only_its_first_entry()
    {
        // The chain is written out here because AndroidCalls.Locale asks only for index 0, and
        // this test needs the list itself.
        var activity = AndroidCalls.CurrentActivity(Bridge())!;
        var locales = (IJavaObject)((IJavaObject)((IJavaObject)activity.Call("getResources")!).Call("getConfiguration")!).Call("getLocales")!;

        var error = Assert.Throws<JavaBridgeException>(() => locales.Call("get", 1));
        Assert.Contains("android.os.LocaleList.get", error.Message);
        // The index is a Java int: a long picks no overload.
        Assert.Throws<JavaBridgeException>(() => locales.Call("get", 0L));
    }

    // ----- Time zone ----------------------------------------------------------------------------

    [Fact]
    public void The_time_zone_comes_from_the_override_or_from_the_desktop()
    {
        Assert.Equal("America/Sao_Paulo", AndroidCalls.TimeZoneId(Bridge(new JavaBridgeOptions { TimeZone = "America/Sao_Paulo" })));
        // Compared with a computed id instead of a fixed name, so the result does not depend on
        // the zone of the machine running the test.
        Assert.Equal(DeviceTimeZone.IdOf(TimeZoneInfo.Local), AndroidCalls.TimeZoneId(Bridge()));
    }

    [Fact]
    public void A_blank_time_zone_override_is_refused()
    {
        // A blank value does not count as having no override: it is refused, whereas leaving the
        // option unset falls back to the desktop zone.
        Assert.Throws<FormatException>(() => new JavaBridgeOptions { TimeZone = " " });
    }

    // ----- Activity and vibrator ----------------------------------------------------------------

    [Fact]
    public void The_activity_is_one_object_and_absent_when_the_device_has_none()
    {
        var bridge = Bridge();
        Assert.Same(AndroidCalls.CurrentActivity(bridge), AndroidCalls.CurrentActivity(bridge));
        // The activity class is still found on such a device; only its currentActivity field is
        // null.
        Assert.Null(AndroidCalls.CurrentActivity(Bridge(new JavaBridgeOptions { HasActivity = false })));
    }

    [Fact]
    public void The_activity_class_name_is_a_setting()
    {
        var bridge = Bridge(new JavaBridgeOptions { ActivityClassName = "org.example.GameActivity", Locale = "fr_FR" });
        Assert.Equal(("FR", "fr"), AndroidCalls.Locale(bridge, "org.example.GameActivity"));
        // The setting moves the activity to the new name instead of adding a second one, so the
        // default name is no longer known.
        Assert.Throws<JavaBridgeException>(() => bridge.GetClass(JavaBridgeStandIn.DefaultActivityClassName));
    }

    [Fact]
    public void Vibrate_calls_are_journalled_with_their_pattern_or_duration()
    {
        // Must exist before the calls below so that their entries carry its frame number, which is
        // 2 after Advance(2).
        var frames = new FakeFrames();
        var vibrator = AndroidCalls.Vibrator(Bridge())!;
        Assert.Equal(true, vibrator.Call("hasVibrator"));

        frames.Advance(2);
        // The argument types choose the overload: a long array with an int repeat index here, a
        // single long duration in the next call.
        vibrator.Call("vibrate", new long[] { 0, 40 }, -1);
        vibrator.Call("vibrate", 25L);

        var entries = journal.EntriesOf(SdkNames.Vibrator);
        Assert.Equal(["vibrate", "vibrate"], entries.Select(e => e.Call));
        // The pattern is stored as a JSON array and has to be read element by element.
        Assert.Equal([0L, 40L], entries[0]["pattern"].EnumerateArray().Select(e => e.GetInt64()));
        Assert.Equal(-1, entries[0].GetInt64("repeat"));
        Assert.Equal(2, entries[0].Frame);
        Assert.Equal(25, entries[1].GetInt64("milliseconds"));
    }

    /// <summary>
    /// Each inner array is one complete argument list, which keeps a long[] together as a single
    /// argument. A pattern of two entries has the indexes 0 and 1, so a repeat index of 2 is out of
    /// range although -1 is accepted.
    /// </summary>
    public static TheoryData<object?[]> BadVibrateArguments => new()
    {
        new object?[] { new int[] { 0, 40 }, -1 },    // int[] is not long[]
        new object?[] { new long[] { 0, 40 }, -1L },  // the repeat index is an int
        new object?[] { 40 },                         // the duration is a long
        new object?[] { new long[] { 0, 40 }, 2 },    // repeat index outside the pattern
        new object?[] { new long[] { 0, 40 } },
    };

    [Theory]
    [MemberData(nameof(BadVibrateArguments))]
    public void Vibrate_with_arguments_no_overload_takes_fails_and_journals_nothing(object?[] args)
    {
        var vibrator = AndroidCalls.Vibrator(Bridge())!;
        // The array is spread as the argument list, so a row with one element makes a call with
        // one argument.
        var error = Assert.Throws<JavaBridgeException>(() => vibrator.Call("vibrate", args));
        Assert.Contains("android.os.Vibrator.vibrate", error.Message);
        // A refused call must leave no trace, so the arguments have to be checked before the entry
        // is written.
        Assert.Empty(journal.Entries);
    }

    [Fact]
    public void A_failing_vibrator_raises_and_a_missing_one_is_null()
    {
        // The vibrator object is still handed out on this device; the failure shows only when
        // vibrate is called, and nothing is journalled for it.
        var failing = AndroidCalls.Vibrator(Bridge(new JavaBridgeOptions { VibrateFails = true }))!;
        Assert.Throws<JavaBridgeException>(() => failing.Call("vibrate", new long[] { 0, 40 }, -1));
        Assert.Empty(journal.Entries);

        Assert.Null(AndroidCalls.Vibrator(Bridge(new JavaBridgeOptions { HasVibrator = false })));
        // A service name that is not emulated gives null, the same answer as a missing vibrator,
        // so callers need a null check rather than a catch.
        Assert.Null(AndroidCalls.CurrentActivity(Bridge())!.Call("getSystemService", "camera"));
    }

    // ----- Advertising id -----------------------------------------------------------------------

    [Fact]
    public void The_advertising_id_service_fails_on_the_desktop_unless_an_id_is_given()
    {
        const string client = "ads.identifier.AdvertisingIdClient";
        // The class is found and the activity passed in is valid, so the error comes from the
        // method itself, as its message confirms.
        var plain = Bridge();
        var error = Assert.Throws<JavaBridgeException>(() =>
            plain.GetClass(client).CallStatic("getAdvertisingIdInfo", AndroidCalls.CurrentActivity(plain)));
        Assert.Contains(client + ".getAdvertisingIdInfo", error.Message);

        var withId = Bridge(new JavaBridgeOptions { AdvertisingId = "38400000-8cf0-11bd-b23e-10b96e40000d" });
        var info = (IJavaObject)withId.GetClass(client).CallStatic("getAdvertisingIdInfo", AndroidCalls.CurrentActivity(withId))!;
        Assert.Equal("38400000-8cf0-11bd-b23e-10b96e40000d", info.Call("getId"));
        // Having an id is not enough: the method also insists on an activity. The cast to object
        // makes null a single argument instead of a null argument array.
        Assert.Throws<JavaBridgeException>(() => withId.GetClass(client).CallStatic("getAdvertisingIdInfo", (object?)null));
    }

    // ----- What is not emulated -----------------------------------------------------------------

    [Fact]
    public void An_unknown_class_raises_naming_it()
    {
        // The error comes from the class lookup itself, before a member is named.
        var error = Assert.Throws<JavaBridgeException>(() => Bridge().GetClass("android.os.Build"));
        Assert.Contains("android.os.Build", error.Message);
        Assert.Contains("not found", error.Message);
    }

    /// <summary>
    /// Each row pairs the text the message must contain with a call that takes the bridge as a
    /// parameter, because this static data is not tied to the test instance that builds the bridge.
    /// </summary>
    public static TheoryData<string, Func<IJavaBridge, object?>> UnknownMembers => new()
    {
        { "com.rhythm.shell.PlayerActivity.finish", b => AndroidCalls.CurrentActivity(b)!.Call("finish") },
        { "com.rhythm.shell.PlayerActivity.mainActivity", b => b.GetClass(JavaBridgeStandIn.DefaultActivityClassName).GetStatic("mainActivity") },
        { "java.util.TimeZone.getTimeZone", b => b.GetClass("java.util.TimeZone").CallStatic("getTimeZone", "UTC") },
        { "java.util.TimeZone.getID", b => b.GetClass("java.util.TimeZone").Call("getID") }, // instance method on the class
    };

    [Theory]
    [MemberData(nameof(UnknownMembers))]
    public void An_unknown_member_raises_naming_class_and_member(string expected, Func<IJavaBridge, object?> call)
    {
        // The whole chain runs inside the lambda, so an earlier step could throw as well. The
        // check on the message shows that it was the intended member that failed.
        var error = Assert.Throws<JavaBridgeException>(() => call(Bridge()));
        Assert.Contains(expected, error.Message);
    }
}
