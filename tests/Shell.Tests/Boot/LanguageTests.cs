/*
 * Checks how the loading screen turns a device locale or a stored LANG setting into a language key
 * and its texts, and how the time zone name is read. NewScreen replaces the static Java bridge,
 * stores LANG if one is given, and then lets a fresh Loading component choose its language. The
 * results are read back from the static Main.lang_country, from the screen's Lang, and from its
 * text list by index.
 */
using Engine;
using Platform.JavaBridge;
using Shell.Tests.Support;

namespace Shell.Tests.Boot;

[Collection("shell")]
public sealed class LanguageTests
{
    /// <summary>
    /// The bridge and LANG must be in place before InitLangForTests, which makes the choice. A null
    /// storedLang leaves the setting unwritten, whereas "" is stored and counts as a choice.
    /// </summary>
    static Loading NewScreen(string? deviceLocale, string? storedLang = null, bool bridgeFails = false)
    {
        PlatformServices.JavaBridge = new JavaBridgeStandIn(new JavaBridgeOptions { Locale = deviceLocale, HasActivity = !bridgeFails });
        if (storedLang != null) Settings.SetString("LANG", storedLang);
        var screen = new GameObject("Loading").AddComponent<Loading>();
        screen.InitLangForTests();
        return screen;
    }

    /// <summary>
    /// A stored LANG changes the key but not lang_country: ja_JP with "fr_" gives "ja_jp" and
    /// "fr_". A stored value that matches no language leads to English and not back to the device,
    /// so de_DE with "zh" gives "en_".
    /// </summary>
    [Theory]
    [InlineData("en_US", null, "en_us", "en_", "Loading")]
    [InlineData("pt_BR", null, "pt_br", "pt_", "Carregando")]
    [InlineData("zh_CN", null, "zh_cn", "zh_cn", "加载中")]
    [InlineData("zh_TW", null, "zh_xx", "zh_xx", "加載中")]
    [InlineData("zh_HK", null, "zh_xx", "zh_xx", "加載中")]
    [InlineData("zh_", null, "zh_xx", "zh_xx", "加載中")]
    [InlineData("fil_PH", null, "fil_ph", "fil_", "Naglo-load")]
    [InlineData("ja_JP", null, "ja_jp", "en_", "Loading")]
    [InlineData("de_", null, "de_", "de_", "Wird geladen")]
    [InlineData("ja_JP", "fr_", "ja_jp", "fr_", "Chargement")]
    [InlineData("de_DE", "zh", "de_de", "en_", "Loading")]
    [InlineData("de_DE", "", "de_de", "en_", "Loading")]
    public void The_language_comes_from_LANG_or_the_device_by_prefix_with_English_as_fallback(
        string device, string? stored, string langCountry, string key, string title)
    {
        using var shell = new ShellHarness();
        using var host = new EngineHost(new EngineOptions { Backend = new Engine.Backends.Headless.HeadlessBackend() });
        var screen = NewScreen(device, stored);
        Assert.Equal(langCountry, Main.lang_country);
        Assert.Equal(key, screen.Lang);
        Assert.Equal(title, screen.GetStrForTests(0));
    }

    [Fact]
    public void A_failing_bridge_gives_en_us_and_an_index_beyond_the_list_gives_its_number()
    {
        using var shell = new ShellHarness();
        using var host = new EngineHost(new EngineOptions { Backend = new Engine.Backends.Headless.HeadlessBackend() });
        var screen = NewScreen("ru_RU", bridgeFails: true);
        Assert.Equal("en_us", Main.lang_country);
        Assert.Equal("lang=4", screen.GetStrForTests(4));
        Assert.Equal("Headphone Recommended", screen.GetStrForTests(1));
    }

    [Fact]
    public void No_break_spaces_sit_exactly_where_the_texts_need_them()
    {
        using var shell = new ShellHarness();
        using var host = new EngineHost(new EngineOptions { Backend = new Engine.Backends.Headless.HeadlessBackend() });
        // A new screen is built for each call, so each text comes from the locale named there.
        string Err(string locale) => NewScreen(locale).GetStrForTests(2);
        const char nb = '\u00A0';
        Assert.Equal($"Headphone{nb}Direkomendasikan", NewScreen("id_ID").GetStrForTests(1));
        // Single() throws unless the text has exactly one ordinary space; the next check places it
        // inside "jaringan Anda".
        Assert.Equal(" ", Err("id_ID").Where(c => c == ' ').Select(c => c.ToString()).Single());
        Assert.Contains("jaringan Anda", Err("id_ID"));
        Assert.StartsWith("Impossibile ottenere l'ultima versione\n", Err("it_IT"));
        Assert.DoesNotContain(' ', Err("it_IT").Split('\n')[1]);
        Assert.DoesNotContain(' ', Err("fil_PH").Split('\n')[1]);
        Assert.Equal($"Fon Kepala{nb}Disyorkan", NewScreen("ms_MY").GetStrForTests(1));
        Assert.EndsWith($"cuba{nb}sekali lagi", Err("ms_MY"));
        Assert.Single(Err("ms_MY"), ' ');
    }

    [Fact]
    public void The_time_zone_name_comes_from_the_bridge_or_is_empty()
    {
        // No engine host is created, as the lookup needs only the bridge. Removing the Java class
        // makes that lookup fail, which must give an empty string and no exception.
        using var shell = new ShellHarness();
        PlatformServices.JavaBridge = new JavaBridgeStandIn(new JavaBridgeOptions { TimeZone = "Asia/Shanghai" });
        Assert.Equal("Asia/Shanghai", DeviceUtils.GetTimezoneName());
        var bridge = new JavaBridgeStandIn();
        bridge.RemoveClass("java.util.TimeZone");
        PlatformServices.JavaBridge = bridge;
        Assert.Equal("", DeviceUtils.GetTimezoneName());
    }
}
