/*
 * Tests how ScriptRuntimeManager.Init takes a catalogued bundle to running game logic. Each test
 * puts a bundle in place through the rig, directly or by way of Start, and then examines the
 * domain, the log and the reported events. The fixture's methods only write log lines with a
 * common beginning, so counting those lines shows whether an entry point ran and how often.
 * Settings that Init reads, such as the content key and the name of the binding registry, are
 * static and have to be set before it is called.
 */
using Engine;
using ScriptRuntime;
using Shell.Tests.Support;

namespace Shell.Tests.ScriptHost;

/// <summary>Start of the downloaded game logic: the entry point, the signature, the registrations and the binding registry.</summary>
[Collection("shell")]
public sealed class ScriptRuntimeManagerTests : IDisposable
{
    readonly ScriptHostRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Init has an overload with a parameter that logs a different text, so choosing the wrong one
    /// is visible. Boot lies in a nested namespace, which gives an entry point with several dots.
    /// </summary>
    static readonly Lazy<byte[]> EntryPoints = new(() => ScriptFixture.Compile("""
        using Engine;
        public static class MainManager
        {
            public static void Init() => Log.Info("fixture: ran MainManager.Init");
            public static void Init(int unused) => Log.Info("fixture: ran the overload");
        }
        namespace Game.Core
        {
            public static class Boot { public static void Start() => Log.Info("fixture: ran Game.Core.Boot.Start"); }
        }
        """, "EntryFixture"));

    /// <summary>
    /// "Game.Core.Boot.Start" has to become the type Game.Core.Boot and the method Start. The three
    /// cases without an expected text have an empty method name, an unknown type and an unknown
    /// method.
    /// </summary>
    [Theory]
    [InlineData("MainManager.Init", "fixture: ran MainManager.Init")]
    [InlineData("Game.Core.Boot.Start", "fixture: ran Game.Core.Boot.Start")]
    [InlineData("MainManager.", null)]
    [InlineData("Missing.Init", null)]
    [InlineData("MainManager.Missing", null)]
    public void The_entry_point_is_split_at_its_last_dot_and_a_missing_one_calls_nothing(string entryPoint, string? expected)
    {
        rig.Start(EntryPoints.Value, entryPoint);

        // Counts the beginning shared by all the fixture's lines, so a call to the overload, or a
        // second call, would also be noticed.
        Assert.Equal(expected == null ? 0 : 1, rig.LogCount("fixture: ran"));
        if (expected != null) Assert.True(rig.Logged(LogLevel.Info, expected));
    }

    [Fact]
    public void An_entry_point_without_a_dot_fails_after_the_registrations()
    {
        // Catalogue is used without Start, so that the assertion covers Init alone and not the
        // preparation of the bundle.
        rig.Catalogue(ContentKey.Trusted.GameLogicBundle(EntryPoints.Value));

        Assert.Throws<ArgumentException>(() => ScriptRuntimeManager.Init("MainManagerInit"));
        // The domain exists with its full set of 18 delegate shapes although Init threw, which
        // shows that the entry point is split only after the registrations.
        Assert.Equal(18, rig.Domain.DelegateManager.Shapes.Count);
        Assert.Equal(0, rig.LogCount("fixture: ran"));
    }

    /// <summary>
    /// These texts select the arms of the switch in the test below. A text without an arm gets the
    /// default bundle, which is correctly signed, so a new case needs its own arm or its own
    /// setting.
    /// </summary>
    public static TheoryData<string> Refusals => ["unsigned", "signed by another key", "a damaged signature", "another asset listed first", "no content key in the build"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Game_logic_whose_signature_does_not_hold_is_neither_loaded_nor_run(string refusal)
    {
        byte[] dll = EntryPoints.Value;
        // A complete signature over the same bytes, so the key is the only thing wrong in that
        // case.
        using var other = new ContentKey();
        byte[] bundle = refusal switch
        {
            "unsigned" => ContentKey.Trusted.GameLogicBundle(dll, signed: false),
            "signed by another key" => ContentKey.Trusted.GameLogicBundle(dll, other.Sign(dll)),
            "a damaged signature" => ContentKey.Trusted.GameLogicBundle(dll, ContentKey.Trusted.Sign(dll)[..63]),
            // The assembly is loaded under the first listed asset: here a stand-in that the
            // signature of the real assembly does not cover.
            "another asset listed first" => ContentKey.Trusted.GameLogicBundle(dll, before: ("Assets/Resources/other.bytes", ScriptFixture.Compile("public static class MainManager { public static void Init() => Engine.Log.Info(\"fixture: ran the stand-in\"); }", "StandIn"))),
            _ => ContentKey.Trusted.GameLogicBundle(dll),
        };
        // The bundle itself is correctly signed in this case; the refusal depends on the build
        // setting, which has to change before Init reads it.
        if (refusal == "no content key in the build") BuildSettings.ContentPublicKeyPem = "";
        rig.Catalogue(bundle);

        var e = Assert.Throws<GameLogicRejectedException>(() => ScriptRuntimeManager.Init("MainManager.Init"));

        // Refusal leaves no domain behind, so later code cannot call into the rejected assembly.
        Assert.Null(ScriptRuntimeManager.AppDomain);
        Assert.Equal(0, rig.LogCount("fixture: ran"));
        // The log has to carry the exception's own message, at error level.
        Assert.True(rig.Logged(LogLevel.Error, e.Message), "the log says why");
        // The event ends with the bundle's file name, here the default name that Catalogue gives
        // it.
        Assert.Contains("ScriptRuntime:Rejected:common_1.ab", rig.Shell.DesignEvents());
        BuildSettings.ContentPublicKeyPem = ContentKey.Trusted.PublicPem;
    }

    [Fact]
    public void Registrations_are_made_in_their_order_before_the_entry_point()
    {
        var domain = rig.Start(EntryPoints.Value);

        // Comparing the collections checks order as well as content, so a shape added to the shell
        // has to be entered here at its place, and the count of 18 in the test without a dot
        // changes with it.
        Assert.Equal(
        [
            typeof(Action<Vector2>), typeof(Action<string>), typeof(Action<object>), typeof(Action<float>), typeof(Action<bool>),
            typeof(Func<float>), typeof(Action<int>), typeof(Func<int>), typeof(Action<Color>), typeof(Func<Color>),
            typeof(Action<RewardedAdResult>), typeof(Action<InterstitialAdResult>), typeof(Action<Engine.UI.PointerEventData>),
            typeof(Func<ScriptRuntime.Interop.IScriptObject, ScriptRuntime.Interop.IScriptObject, int>), typeof(Func<object, object, int>),
            typeof(Action<Task>), typeof(Action<AdDebugViewError>), typeof(Action<FormError>),
        ], domain.DelegateManager.Shapes);
        // The converters are checked by number and by two samples. Each maps a named delegate type
        // to the general shape with the same parameters, as ResLoadedHandler, which takes an
        // object, maps to Action<object>.
        Assert.Equal(14, domain.DelegateManager.Converters.Count);
        Assert.Equal(typeof(Action<object?>), domain.DelegateManager.Converters[typeof(ResLoadedHandler)]);
        Assert.Equal(typeof(Action), domain.DelegateManager.Converters[typeof(Engine.UI.UIAction)]);
        // Adaptors are compared by type because Init creates the instances itself.
        Assert.Equal([typeof(ScriptComponentAdapter), typeof(FrameTaskAdapter)], domain.CrossBindingAdaptors.Select(a => a.GetType()));
        Assert.Equal([typeof(Vector2), typeof(Vector3), typeof(Quaternion)], domain.ValueTypeBinders);
    }

    /// <summary>A binding registry the test puts in place of the generated one.</summary>
    public static class FakeBindings
    {
        /// <summary>
        /// Static, so it outlives a single run and is cleared before the run whose calls are
        /// counted.
        /// </summary>
        public static readonly List<string> Calls = new();

        public static void Initialize(ScriptDomain domain) =>
            Calls.Add(ReferenceEquals(domain, ScriptRuntimeManager.AppDomain) ? "the run's domain" : "another domain");
    }

    [Fact]
    public void The_binding_registry_is_initialised_with_the_domain_and_a_missing_one_is_logged_once()
    {
        // A name that matches no type has to produce one log line and still let the entry point
        // run.
        ScriptRuntimeManager.bindingsTypeName = "Shell.Tests.ScriptHost.NoSuchBindings";
        rig.Start(EntryPoints.Value);
        Assert.Equal(1, rig.LogCount("CLRBindings not exists"));
        Assert.Equal(1, rig.LogCount("fixture: ran MainManager.Init"));

        ScriptRuntimeManager.bindingsTypeName = typeof(FakeBindings).FullName!.Replace('+', '+');
        FakeBindings.Calls.Clear();
        rig.Start(EntryPoints.Value);
        // One entry proves a single call. Its text proves that AppDomain was already set to the
        // same domain when the registry was initialised.
        Assert.Equal(["the run's domain"], FakeBindings.Calls);
        // The log covers both starts, so a count that is still 1 means the second start found its
        // registry.
        Assert.Equal(1, rig.LogCount("CLRBindings not exists"));
    }
}
