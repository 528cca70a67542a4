using System.Diagnostics;
using ContentBuilder.Tests.Support;

namespace ContentBuilder.Tests.Cli;

/// <summary>The builder as a process, as scripts and CI run it: exit codes and plain output on
/// redirected streams.</summary>
public sealed class ProcessTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    static (int Code, string Output, string Error) RunBuilder(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ContentBuilder.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the builder did not end");
        return (p.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void A_traversal_version_exits_with_2_and_a_plain_message_on_standard_error()
    {
        var (code, output, error) = RunBuilder("build", "--version", "../x", "--out", folder["root"]);
        Assert.Equal(2, code);
        Assert.Contains("error: --version \"../x\" is not a usable version name", error);
        Assert.DoesNotContain("\u001b[", error);
        Assert.Equal("", output);
    }

    [Fact]
    public void A_build_prints_one_plain_line_per_step_and_exits_with_0()
    {
        var (code, output, error) = RunBuilder(TestContent.BuildArgs("1.0.0", folder["root"], folder["keys/k-private.pem"]));
        Assert.True(code == 0, error);
        Assert.DoesNotContain("\u001b[", output);
        Assert.Contains("writing bundles (6)", output);
        Assert.Contains("content version 1.0.0: 6 bundles", output);
    }
}
