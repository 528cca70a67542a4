/*
 * Runs the builder's bindings command through BuilderRun and checks its exit code, its messages
 * and the source it writes. xUnit creates the class anew for each test case, so the temporary
 * folder and the output path in it are not shared between cases. The first test reads the
 * generated registry; the others give one bad input and tell a failed build from a usage error by
 * the exit code.
 */
using ContentBuilder.Tests.Support;

namespace ContentBuilder.Tests.Bindings;

/// <summary>The bindings command: the registry of the real game logic, and what it refuses.</summary>
public sealed class BindingsCommandTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string Out => folder["CLRBindings.g.cs"];

    [Fact]
    public void The_registry_of_the_game_logic_binds_what_it_calls_and_says_how_it_was_made()
    {
        var run = BuilderRun.Of("bindings", "--game-logic", TestContent.GameLogicDll, "--out", Out).Succeeded();

        string source = File.ReadAllText(Out);
        Assert.Contains("public static class CLRBindings", source);
        // The recorded command has bare file names although the run was given longer paths, so the
        // header does not depend on where the folders lie.
        Assert.Contains("//   ContentBuilder bindings --game-logic GameLogic.dll --out CLRBindings.g.cs\n", source);
        // MainManager.Init clears the loading screen through the shell: both members are bound.
        Assert.Contains("global::Shell.Loading.ClearLoading();", source);
        Assert.Contains("global::Shell.CoroutineManager.AddCoroutine(", source);
        // The counts are matched as digits only, so the test still holds when the game logic calls
        // more members.
        Assert.Matches(@"bindings .*CLRBindings\.g\.cs: \d+ members bound, \d+ left to the runtime", run.Output);
    }

    [Fact]
    public void A_missing_game_logic_fails_with_what_to_build()
    {
        var run = BuilderRun.Of("bindings", "--game-logic", folder["GameLogic.dll"], "--out", Out);
        Assert.Equal(ExitCode.BuildFailed, run.ExitCode);
        Assert.Contains("does not exist", run.Error);
        Assert.False(File.Exists(Out));
    }

    [Fact]
    public void A_file_that_is_no_assembly_fails_naming_it()
    {
        // The file exists here, so the failure must come from reading it and not from the check
        // for a missing file.
        File.WriteAllText(folder["GameLogic.dll"], "not an assembly");
        var run = BuilderRun.Of("bindings", "--game-logic", folder["GameLogic.dll"], "--out", Out);
        Assert.Equal(ExitCode.BuildFailed, run.ExitCode);
        Assert.Contains("is not a readable assembly", run.Error);
        Assert.False(File.Exists(Out));
    }

    [Theory]
    [InlineData("--out")]
    [InlineData("--game-logic")]
    public void A_missing_option_is_a_usage_error(string missing)
    {
        // The option that is not under test stays valid, so the missing one is the only possible
        // cause: for "--out" the arguments hold just --game-logic and its value.
        string[] args = missing == "--out" ? ["bindings", "--game-logic", TestContent.GameLogicDll] : ["bindings", "--out", Out];
        var run = BuilderRun.Of(args);
        Assert.Equal(ExitCode.Usage, run.ExitCode);
        Assert.Contains(missing, run.Error);
    }

    [Fact]
    public void A_reference_that_does_not_exist_is_a_usage_error()
    {
        var run = BuilderRun.Of("bindings", "--game-logic", TestContent.GameLogicDll, "--out", Out, "--reference", folder["nowhere"]);
        Assert.Equal(ExitCode.Usage, run.ExitCode);
        Assert.Contains("no such file or folder", run.Error);
    }
}
