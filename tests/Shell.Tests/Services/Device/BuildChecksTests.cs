/*
 * Checks the platform and package tests in `CommonUtil` and the activity held by `AndroidUtils`.
 * All of them depend on static state: the tests set `Application.Platform`,
 * `Application.Identifier` or `PlatformServices.JavaBridge` and then read the result. The activity
 * outlives a single read, so `AndroidUtils.ResetState` runs before and after each test, and
 * `Dispose` puts the platform back to Android.
 */
using Engine;
using Platform.JavaBridge;
using Shell.Tests.Support;

namespace Shell.Tests.Services.Device;

/// <summary>Release builds, the editor check and the current activity.</summary>
[Collection("shell")]
public sealed class BuildChecksTests : IDisposable
{
    readonly ShellHarness shell = new();

    public BuildChecksTests() => AndroidUtils.ResetState();

    public void Dispose()
    {
        AndroidUtils.ResetState();
        Application.Platform = RuntimePlatform.Android;
        shell.Dispose();
    }

    /// <summary>
    /// A last part that starts with lower-case "v_" marks a build that is not a release.
    /// "com.maker.game.v_test" gives "v_test" and so false; "v_solo" has no dot and is judged
    /// whole; a trailing dot leaves an empty part, which counts as release; "com.v_maker.game" is
    /// judged by "game" alone.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "com.maker.game", true)]
    [InlineData(RuntimePlatform.Android, "com.maker.game.v_test", false)]
    [InlineData(RuntimePlatform.Android, "v_solo", false)]
    [InlineData(RuntimePlatform.Android, "solo", true)]
    [InlineData(RuntimePlatform.Android, "com.maker.game.", true)]
    [InlineData(RuntimePlatform.Android, "com.maker.game.V_test", true)]
    [InlineData(RuntimePlatform.Android, "com.v_maker.game", true)]
    [InlineData(RuntimePlatform.WindowsEditor, "com.maker.game", false)]
    [InlineData(RuntimePlatform.LinuxPlayer, "com.maker.game", false)]
    public void IsReleaseApk_judges_the_last_part_of_the_package_identifier_on_Android_only(RuntimePlatform platform, string id, bool release)
    {
        Application.Platform = platform;
        Application.Identifier = id;
        Assert.Equal(release, CommonUtil.IsReleaseApk());
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, true)]
    [InlineData(RuntimePlatform.LinuxEditor, false)]
    [InlineData(RuntimePlatform.Android, false)]
    public void IsWindowsEditor_is_true_only_in_the_editor_on_Windows(RuntimePlatform platform, bool expected)
    {
        Application.Platform = platform;
        Assert.Equal(expected, CommonUtil.IsWindowsEditor());
    }

    [Fact]
    public void The_current_activity_is_fetched_once_and_kept()
    {
        int reads = 0;
        var activityClass = new FakeJavaClass(BuildSettings.PlayerActivityClass);
        var activity = activityClass.NewObject();
        // The field is a delegate so that each read from Java is counted; two gets with one read
        // mean the second came from the kept value.
        activityClass.WithStaticField("currentActivity", () => { reads++; return activity; });
        var bridge = new JavaBridgeStandIn();
        bridge.RegisterClass(activityClass);
        PlatformServices.JavaBridge = bridge;

        Assert.Same(activity, AndroidUtils.currentActivity);
        Assert.Same(activity, AndroidUtils.currentActivity);
        Assert.Equal(1, reads);
    }

    [Fact]
    public void After_a_failed_first_fetch_every_read_is_null_without_a_new_attempt()
    {
        var bridge = new JavaBridgeStandIn();
        bridge.RemoveClass(BuildSettings.PlayerActivityClass);
        PlatformServices.JavaBridge = bridge;
        Assert.Null(AndroidUtils.currentActivity);

        // This bridge does have the class, so a null here shows that the failed attempt itself is
        // remembered. The failure also leaves no log line.
        PlatformServices.JavaBridge = new JavaBridgeStandIn();
        Assert.Null(AndroidUtils.currentActivity);
        Assert.Empty(shell.LogLines);
    }

    [Fact]
    public void The_desktop_bridge_gives_its_emulated_activity()
    {
        // The test sets no bridge of its own and relies on the one already in place.
        var activity = Assert.IsType<FakeJavaObject>(AndroidUtils.currentActivity);
        Assert.Equal(BuildSettings.PlayerActivityClass, activity.ClassName);
    }
}
