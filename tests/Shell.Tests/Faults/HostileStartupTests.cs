/*
 * Runs the shell's whole start-up against an in-process content server that is handed bad version
 * replies or manifests. Each test first prepares a ServedContent, then boots a BootRig on its
 * address, because start-up asks for the version as soon as it runs. Expect then waits for either
 * the retry prompt or StartupDone, and the log and request counts show which path was taken.
 * MainManager, ResManager and the prompt are reached through static members, so the tests share
 * the "shell" collection, which xUnit does not run in parallel with itself.
 */
using System.Text;
using ContentServer;
using Engine;
using Shell.Tests.BootNetwork;

namespace Shell.Tests.Faults;

/// <summary>
/// Start-up against a server whose version reply and manifest are hostile or broken: damaged
/// manifests bring the retry prompt (never a start without game logic), outside text reaches the
/// log printable and capped, over-long names are refused, and content cannot name the shell's own files.
/// </summary>
[Collection("shell")]
public sealed class HostileStartupTests
{
    const string Version = "2.0.0";
    const string ManifestName = "res/manifest_" + Version + ".dat";

    static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Each row holds a label for failure messages, the raw manifest bytes and a fragment the error
    /// log must contain. The fragment ties a row to its own reason for refusal, so a manifest
    /// rejected for some other reason fails the test.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedManifests => new()
    {
        { "empty", [], "it lists no usable bundle" },
        { "not UTF-8", [0x6D, 0x5F, 0x31, 0xC3, 0x28, 0x0A, 0xFF, 0xFE], "it is not UTF-8 text" },
        { "CR LF line ends", Utf8("m_1.ab\r\nAssets/Resources/a.txt\r\n10\r\n0\r\n\r\n"), "it lists no usable bundle" },
        { "every record refused", Utf8("../x.ab\nAssets/Resources/a.txt\n10\n0\n\n/etc/y.ab\nAssets/Resources/b.txt\n10\n0\n\n"), "it lists no usable bundle" },
        { "a captive portal's page", Utf8("<html>\n<body>\nLog in\n</body>\n</html>\n"), "is damaged" },
    };

    [Theory]
    [MemberData(nameof(DamagedManifests))]
    public void A_damaged_served_manifest_brings_the_retry_prompt_and_is_fetched_again(string damage, byte[] manifest, string logged)
    {
        using var content = new ServedContent().VersionReply(Version + "\ncs").Serve(ManifestName, manifest);
        // The counter is static and carries calls from earlier tests, so only its change during
        // this boot means anything; it has to be read before Boot.
        int builtInCalls = MainManager.InitCalls;
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();

        rig.Expect(() => BootRig.RetryVisible, $"the retry prompt for a manifest that is {damage}");
        Assert.False(rig.StartupDone);
        Assert.True(rig.Shell.Logged(LogLevel.Error, logged), rig.LogText());
        Assert.Equal(builtInCalls, MainManager.InitCalls); // start-up never goes on without the game logic
        // A damaged manifest still arrived as a complete answer, so the download queue does not
        // repeat it. The count stays at 1 until the click, which raises it to 2.
        Assert.Equal(1, content.Server.RequestCount(ManifestName));

        // Mended on the server: the click fetches it again and start-up goes on.
        content.Serve(ManifestName, BootRig.PackagedManifest);
        rig.ClickRetry();
        rig.Expect(() => rig.StartupDone, "the start-up after the manifest was mended");
        Assert.Equal(2, content.Server.RequestCount(ManifestName));
    }

    [Fact]
    public void A_refused_version_reply_is_logged_printable_and_capped()
    {
        // Two terminal escape sequences (4 and 5 characters), the 6 of "OWNED/", 5000 letters and
        // a bell make 5016 characters, so the log line must report "(5,016 characters)" while
        // staying under 600 itself.
        string hostile = "\u001b[2J\u001b[31mOWNED/" + new string('A', 5000) + "\u0007";
        using var content = new ServedContent().VersionReply(hostile);
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();

        rig.Expect(() => rig.StartupDone, "the start-up on the packaged version");
        Assert.True(rig.Main.VersionInside);
        string line;
        // Single also asserts that the refusal was logged exactly once. The list is locked because
        // enumerating it while a line is being added would throw.
        lock (rig.Shell.LogLines) line = rig.Shell.LogLines.Single(l => l.Text.Contains("refused the version")).Text;
        Assert.DoesNotContain('\u001b', line);
        Assert.DoesNotContain('\u0007', line);
        // The doubled backslash makes this the visible text of an escape, so control characters
        // must be spelled out in the log, not silently dropped.
        Assert.Contains("\\u001b[2J", line);
        Assert.Contains($"({hostile.Length.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} characters)", line);
        Assert.True(line.Length < 600, $"the log line has {line.Length} characters");
    }

    [Fact]
    public void An_oversized_version_reply_is_a_failed_request_and_is_not_logged_whole()
    {
        // 5 << 20 is 5,242,880 characters, far beyond the 16384 named in the expected warning. The
        // request then counts as failed and start-up falls back to the packaged version.
        using var content = new ServedContent().VersionReply(new string('9', 5 << 20));
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();

        rig.Expect(() => rig.StartupDone, "the start-up on the packaged version");
        Assert.True(rig.Main.VersionInside);
        Assert.True(rig.Shell.Logged(LogLevel.Warning, "more than the 16384 allowed"), rig.LogText());
        lock (rig.Shell.LogLines) Assert.All(rig.Shell.LogLines, l => Assert.True(l.Text.Length < 2000, $"a log line of {l.Text.Length} characters"));
    }

    [Theory]
    [InlineData(201)]
    [InlineData(300)]
    public void A_version_longer_than_a_file_name_can_hold_is_refused(int length)
    {
        using var content = new ServedContent().VersionReply(new string('7', length) + "\ncs");
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();

        rig.Expect(() => rig.StartupDone, "the start-up on the packaged version");
        Assert.True(rig.Main.VersionInside);
        Assert.Equal(BootRig.PackagedVersion, rig.Main.Version);
        Assert.True(rig.Shell.Logged(LogLevel.Error, "bytes long"), rig.LogText());
        Assert.False(BootRig.RetryVisible);
    }

    /// <summary>
    /// The upper-case row checks that the refusal ignores letter case, since on a case-insensitive
    /// file system both spellings reach the same settings file.
    /// </summary>
    [Theory]
    [InlineData("settings.json")]
    [InlineData("SETTINGS.JSON")]
    [InlineData("settings.json.damaged-20260101000000")]
    [InlineData(".x.ab.0123456789abcdef0123456789abcdef.tmp")]
    [InlineData(".checked-bundles")]
    public void Content_cannot_name_the_shells_own_files(string name)
    {
        // The forbidden record comes first and valid records follow, so start-up can finish only
        // if one refused record is skipped without discarding the rest. The name is really served,
        // so a download would succeed and be noticed.
        string manifest = $"{name}\nAssets/Resources/Data/evil.txt\n10\n0\n\n" + BootRig.PackagedManifest;
        using var content = new ServedContent().VersionReply(Version + "\ncs").Serve(ManifestName, manifest).Serve(name, "{\"evil\":{\"int\":1}}");
        using var rig = new BootRig(development: false, content.BaseUrl);
        // The settings file must exist before Boot, which is why this rig is not booted in its
        // declaration; its surviving "de_DE" proves it was not overwritten.
        rig.PersistentFile("settings.json", "{\"LANG\":{\"string\":\"de_DE\"}}");
        rig.Boot();

        rig.Expect(() => rig.StartupDone, "the start-up without the refused bundle");
        Assert.True(rig.Shell.Logged(LogLevel.Error, "is refused"), rig.LogText());
        Assert.Null(ResManager.GetResItem("Data/evil.txt"));
        Assert.Equal(0, content.Server.RequestCount(name));
        Assert.Contains("de_DE", File.ReadAllText(rig.PersistentPath("settings.json")));
    }

    [Fact]
    public void The_log_names_the_content_version_and_why_and_each_bundle_fetched()
    {
        using var content = new ServedContent().VersionReply(Version + "\ncs").Serve(ManifestName, BootRig.PackagedManifest);
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();
        rig.Expect(() => rig.StartupDone, "the start-up");
        Assert.True(rig.Shell.Logged(LogLevel.Info, $"content version \"{Version}\" from {content.BaseUrl}"), rig.LogText());

        using var offline = new BootRig(development: false, "http://127.0.0.1:1").Boot();
        offline.Expect(() => offline.StartupDone, "the start-up on the packaged version");
        Assert.True(offline.Shell.Logged(LogLevel.Info, $"the packaged content version \"{BootRig.PackagedVersion}\", because every server failed"), offline.LogText());
    }
}
