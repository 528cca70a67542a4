/*
 * Follows `CommonUtil.GetUserId` through its sources by replacing the static parts it depends on:
 * the Java bridge for the advertising id, `Settings.Store` for the saved id, and the `utcNow` and
 * `randomRange` delegates for a generated one. The constructor installs a new store for each test,
 * and `Dispose` calls `CommonUtil.ResetState` so that replaced delegates don't reach the next
 * test. `RecordingBridge` serves the one test that looks at the release of Java handles.
 */
using System.Text.RegularExpressions;
using Engine;
using Platform.JavaBridge;
using Shell.Tests.Support;

namespace Shell.Tests.Services.Device;

/// <summary>The user id: advertising id, else stored id, else a generated one that is stored.</summary>
[Collection("shell")]
public sealed partial class UserIdTests : IDisposable
{
    readonly ShellHarness shell = new();

    public UserIdTests() => Settings.Store = new SettingsStore(null);

    public void Dispose()
    {
        CommonUtil.ResetState();
        shell.Dispose();
    }

    /// <summary>
    /// Replaces the whole bridge, so a test can change the advertising id between two calls.
    /// </summary>
    static void AdvertisingId(string? id) => PlatformServices.JavaBridge = new JavaBridgeStandIn(new JavaBridgeOptions { AdvertisingId = id });

    /// <summary>
    /// Thirteen digits of milliseconds since 1970, an underscore and five digits, with no leading
    /// zero in either number.
    /// </summary>
    [GeneratedRegex("^[1-9][0-9]{12}_[1-9][0-9]{4}$")]
    private static partial Regex GeneratedForm();

    [Fact]
    public void An_available_advertising_id_is_returned_and_the_store_is_neither_read_nor_written()
    {
        AdvertisingId("38400000-8cf0-11bd-b23e-10b96e40000d");
        Assert.Equal("38400000-8cf0-11bd-b23e-10b96e40000d", CommonUtil.GetUserId());
        Assert.False(Settings.HasKey("user_id"));
    }

    [Fact]
    public void Without_an_advertising_id_a_new_id_is_generated_stored_and_returned_again()
    {
        CommonUtil.utcNow = () => new DateTime(2026, 12, 23, 5, 0, 0, 123, DateTimeKind.Utc);
        string first = CommonUtil.GetUserId();
        // With the clock moved on, a second generated id would start with other digits, so an
        // equal result can only come from the store.
        CommonUtil.utcNow = () => new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        Assert.Matches(GeneratedForm(), first);
        Assert.StartsWith("1798002000123_", first);
        Assert.Equal(first, Settings.GetString("user_id"));
        Assert.Equal(first, CommonUtil.GetUserId());
    }

    [Fact]
    public void A_stored_id_is_returned_unchanged_until_an_advertising_id_appears_and_then_stays_stored()
    {
        Settings.SetString("user_id", "1700000000000_12345");
        Assert.Equal("1700000000000_12345", CommonUtil.GetUserId());

        // The advertising id takes precedence over the saved one but does not overwrite it, so the
        // old id is still there if the advertising id goes away.
        AdvertisingId("ad-later");
        Assert.Equal("ad-later", CommonUtil.GetUserId());
        Assert.Equal("1700000000000_12345", Settings.GetString("user_id"));
    }

    [Fact]
    public void An_empty_advertising_id_or_a_missing_service_class_falls_back_to_the_stored_id()
    {
        Settings.SetString("user_id", "stored");
        AdvertisingId("");
        Assert.Equal("stored", CommonUtil.GetUserId());
        var bridge = new JavaBridgeStandIn();
        bridge.RemoveClass("ads.identifier.AdvertisingIdClient");
        PlatformServices.JavaBridge = bridge;
        Assert.Equal("stored", CommonUtil.GetUserId());
    }

    [Theory]
    [InlineData(true, "_10000")]
    [InlineData(false, "_99998")]
    public void The_random_part_runs_from_10000_to_99998(bool lowest, string ending)
    {
        var asked = new List<(int, int)>();
        // Returns either end of a range whose upper bound is exclusive: `max - 1` is 99998, so
        // 99999 itself does not occur. The recorded arguments also show that one number is drawn
        // per id.
        CommonUtil.randomRange = (min, max) => { asked.Add((min, max)); return lowest ? min : max - 1; };
        Assert.EndsWith(ending, CommonUtil.GetUserId());
        Assert.Equal([(10000, 99999)], asked);
    }

    [Fact]
    public void The_engine_generator_never_gives_a_random_part_outside_the_range()
    {
        // The fixed seed makes the 2000 draws the same on each run.
        RandomGenerator.InitState(20261223);
        for (int i = 0; i < 2000; i++)
        {
            // Calls `GenerateUserId` directly, because `GetUserId` would return the stored id from
            // the second pass on.
            int r = int.Parse(CommonUtil.GenerateUserId().Split('_')[1]);
            Assert.InRange(r, 10000, 99998);
        }
    }

    /// <summary>
    /// The times are 1000.5, 1001.5 and 1002.5 ms. Halves go to the even neighbour, giving 1000,
    /// 1002 and 1002, where rounding halves up would give 1001, 1002 and 1003.
    /// </summary>
    [Theory]
    [InlineData(500, "1000")]
    [InlineData(1500, "1002")]
    [InlineData(2500, "1002")]
    public void The_milliseconds_are_rounded_to_the_nearest_with_halves_to_even(long microsecondsPast, string expectedMs)
    {
        // A tick is 100 ns, hence ten per microsecond.
        CommonUtil.utcNow = () => DateTime.UnixEpoch.AddMilliseconds(1000).AddTicks(microsecondsPast * 10);
        Assert.StartsWith(expectedMs + "_", CommonUtil.GenerateUserId());
    }

    [Fact]
    public void Every_java_handle_is_released_last_made_first_also_when_a_call_fails()
    {
        var bridge = new RecordingBridge(failAt: null);
        PlatformServices.JavaBridge = bridge;
        Assert.Equal("from-recording-bridge", CommonUtil.GetUserId());
        // The handles are made in the order activity class, activity, client, info, and this is
        // the reverse.
        Assert.Equal(["info", "client", "activity", "activity class"], bridge.Released);

        // The call throws before an "info" handle exists, so only the three made earlier are
        // released, and the id comes from the store.
        bridge = new RecordingBridge(failAt: "getAdvertisingIdInfo");
        PlatformServices.JavaBridge = bridge;
        Settings.SetString("user_id", "fallback");
        Assert.Equal("fallback", CommonUtil.GetUserId());
        Assert.Equal(["client", "activity", "activity class"], bridge.Released);
    }

    /// <summary>A bridge whose handles can be released, as the phone's are; the desktop stand-in's
    /// handles need no release, so it cannot show the order.</summary>
    sealed class RecordingBridge(string? failAt) : IJavaBridge
    {
        public readonly List<string> Released = new();

        /// <summary>
        /// Any class other than the player activity yields the "client" handle.
        /// </summary>
        public IJavaObject GetClass(string className) => className == BuildSettings.PlayerActivityClass
            ? new Handle(this, "activity class", failAt)
            : new Handle(this, "client", failAt);

        /// <summary>
        /// Hands `failAt` on to the handles it creates, so the named static method throws on
        /// whichever handle it is called. `Dispose` adds the name to the shared list, which gives
        /// the order of release.
        /// </summary>
        sealed class Handle(RecordingBridge bridge, string name, string? failAt) : IJavaObject, IDisposable
        {
            public string ClassName => name;
            public object? GetStatic(string field) => new Handle(bridge, "activity", failAt);
            public object? CallStatic(string method, params object?[] args) =>
                method == failAt ? throw new JavaBridgeException("service unavailable") : new Handle(bridge, "info", failAt);
            public object? Call(string method, params object?[] args) => "from-recording-bridge";
            public void Dispose() => bridge.Released.Add(name);
        }
    }
}
