/*
 * Checks what the script runtime's warm-up leaves behind, judged by log line counts, design events
 * and whether a domain exists. The warm-up tests put the state of the game-logic bundle in place
 * first, then call StartWarmUp and WaitForWarmUp, and only then look at the results. Two of them
 * go on to Init, to show that running or refusing the game logic is still left to it. The
 * catalogue and the runtime manager are static, so the tests share the "shell" collection, which
 * xUnit does not run in parallel.
 */
using System.Runtime.CompilerServices;
using Engine;
using Shell.Tests.Support;

namespace Shell.Tests.ScriptHost;

/// <summary>The script runtime's warm-up during the loading screen: it runs nothing of the game
/// logic, reports nothing, and leaves Init to load, check and run the game logic as without it.</summary>
[Collection("shell")]
public sealed class ScriptRuntimeWarmUpTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so log counts start from a new
    /// harness.
    /// </summary>
    readonly ScriptHostRig rig = new();

    public void Dispose() => rig.Dispose();

    static readonly Lazy<byte[]> Fixture = new(() => ScriptFixture.Compile("""
        using Engine;
        public static class MainManager
        {
            static readonly int calls = Count();
            static int Count() { Log.Info("fixture: type initialised"); return 0; }
            public static void Init() { Log.Info("fixture: ran MainManager.Init"); Helper.Work(calls); }
        }
        public static class Helper
        {
            public static void Work(int n) { for (int i = 0; i < 3; i++) n += i; Log.Info("fixture: helper ran " + n); }
        }
        """, "WarmUpFixture"));

    [Fact]
    public void The_warm_up_runs_nothing_of_the_game_logic_and_Init_then_runs_it_once()
    {
        rig.Catalogue(ContentKey.Trusted.GameLogicBundle(Fixture.Value));

        ScriptRuntimeManager.StartWarmUp("MainManager.Init");
        ScriptRuntimeManager.WaitForWarmUp();

        // The fixture source starts its messages with "fixture:", the one in the static
        // initialiser included, so zero also rules out type initialisation.
        Assert.Equal(0, rig.LogCount("fixture:"));
        Assert.Null(ScriptRuntimeManager.AppDomain);
        Assert.Equal(0, rig.LogCount("warm-up stopped early"));

        ScriptRuntimeManager.Init("MainManager.Init");

        Assert.Equal(1, rig.LogCount("fixture: type initialised"));
        Assert.Equal(1, rig.LogCount("fixture: ran MainManager.Init"));
        // Work gets calls, which is 0, and adds 0, 1 and 2, hence 3.
        Assert.Equal(1, rig.LogCount("fixture: helper ran 3"));
    }

    [Fact]
    public void A_refused_game_logic_is_refused_once_by_Init_and_never_loaded_by_the_warm_up()
    {
        rig.Catalogue(ContentKey.Trusted.GameLogicBundle(Fixture.Value, signed: false));

        ScriptRuntimeManager.StartWarmUp("MainManager.Init");
        ScriptRuntimeManager.WaitForWarmUp();
        // Checked before Init runs, so that the single event expected further down can only come
        // from Init.
        Assert.DoesNotContain(rig.Shell.DesignEvents(), e => e.StartsWith("ScriptRuntime:Rejected:", StringComparison.Ordinal));

        Assert.Throws<GameLogicRejectedException>(() => ScriptRuntimeManager.Init("MainManager.Init"));

        Assert.Single(rig.Shell.DesignEvents(), e => e.StartsWith("ScriptRuntime:Rejected:", StringComparison.Ordinal));
        Assert.Equal(0, rig.LogCount("fixture:"));
    }

    [Fact]
    public void Without_a_present_game_logic_bundle_the_warm_up_only_compiles_the_runtime()
    {
        ScriptRuntimeManager.StartWarmUp("MainManager.Init");
        ScriptRuntimeManager.WaitForWarmUp();

        Assert.Equal(0, rig.LogCount("warm-up stopped early"));
        Assert.Null(ScriptRuntimeManager.AppDomain);
    }

    [Fact]
    public void A_damaged_bundle_stops_the_warm_up_with_a_log_line_and_start_up_goes_on()
    {
        rig.Catalogue(ContentKey.Trusted.GameLogicBundle(Fixture.Value));
        var item = ResManager.resDict[ScriptRuntimeManager.AssemblyAsset];
        // Overwritten only after cataloguing, because Catalogue itself opens the bundle to read
        // its asset names. The entry still says that the file exists.
        File.WriteAllBytes(item.abFile, [1, 2, 3]);

        ScriptRuntimeManager.StartWarmUp("MainManager.Init");
        ScriptRuntimeManager.WaitForWarmUp();

        Assert.Equal(1, rig.LogCount("warm-up stopped early"));
        Assert.Equal(0, rig.LogCount("fixture:"));
    }

    [Fact]
    public void The_methods_compiled_ahead_are_the_runtimes_full_optimisation_ones()
    {
        var methods = ScriptRuntimeManager.HotMethods().ToList();

        Assert.NotEmpty(methods);
        Assert.All(methods, m =>
        {
            Assert.Equal(typeof(ScriptRuntime.ScriptDomain).Assembly, m.Module.Assembly);
            Assert.True((m.MethodImplementationFlags & System.Reflection.MethodImplAttributes.AggressiveOptimization) != 0, m.Name);
            // Forces compilation now; a generic method without its type arguments, for instance,
            // would throw here.
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
        });
        // The types are matched by simple name, so renaming either one breaks these checks.
        Assert.Contains(methods, m => m.DeclaringType!.Name == "Interpreter");
        Assert.Contains(methods, m => m.DeclaringType!.Name == "Translator");
    }
}
