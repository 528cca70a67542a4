namespace ContentBuilder.Tests.Support;

/// <summary>One run of the builder's command line, in-process, with what it printed.</summary>
public sealed record BuilderRun(int ExitCode, string Output, string Error)
{
    /// <summary>Runs <paramref name="args"/> as the executable would, with redirected (plain) output.</summary>
    public static BuilderRun Of(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = BuilderCommands.Run(args, new BuilderConsole(output, error));
        return new BuilderRun(code, output.ToString(), error.ToString());
    }

    /// <summary>Fails the test with the builder's messages unless it exited with 0.</summary>
    public BuilderRun Succeeded()
    {
        Assert.True(ExitCode == 0, $"the builder exited with {ExitCode}:\n{Error}\n{Output}");
        return this;
    }

    public override string ToString() => $"exit {ExitCode}\n{Output}\n{Error}";
}
