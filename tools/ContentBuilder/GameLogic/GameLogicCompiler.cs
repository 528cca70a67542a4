using System.Diagnostics;

namespace ContentBuilder;

/// <summary>
/// Compiles the game-logic project with "dotnet build -c Release" and returns the assembly it made.
/// The SDK's deterministic compilation gives the same bytes for the same sources, so an unchanged
/// game logic keeps its bundle's name.
/// </summary>
public static class GameLogicCompiler
{
    /// <summary>Longest time a build may take before it is stopped and reported as failed.</summary>
    public static readonly TimeSpan BuildTimeLimit = TimeSpan.FromMinutes(10);

    /// <summary>Builds <paramref name="projectPath"/> and returns the full path of its output assembly.
    /// A failed build is a <see cref="BuildFailure"/> carrying the compiler's error lines.</summary>
    public static string Build(string projectPath)
    {
        if (!File.Exists(projectPath))
            throw new BuildFailure($"the game-logic project {projectPath} does not exist",
                "run the builder inside the repository, or give --game-logic with a built GameLogic.dll");

        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(Path.GetFullPath(projectPath))!,
        };
        foreach (var arg in new[] { "build", projectPath, "-c", "Release", "-nologo", "-v:q", "-t:Build", "-getProperty:TargetPath" })
            psi.ArgumentList.Add(arg);
        psi.Environment["MSBUILDTERMINALLOGGER"] = "off";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";

        using var process = Process.Start(psi) ?? throw new BuildFailure("could not start \"dotnet\"", "install the .NET SDK, or give --game-logic with a built GameLogic.dll");
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(BuildTimeLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new BuildFailure($"building {projectPath} took longer than {BuildTimeLimit.TotalMinutes:0} minutes and was stopped");
        }
        process.WaitForExit();
        string output = stdout.Result + stderr.Result;
        if (process.ExitCode != 0)
        {
            var errors = output.Split('\n').Select(l => l.TrimEnd()).Where(l => l.Contains(": error ", StringComparison.Ordinal)).Distinct().Take(20).ToList();
            string detail = errors.Count > 0 ? string.Join("\n", errors) : output.Trim();
            throw new BuildFailure($"the game logic did not compile ({projectPath}, dotnet build exit code {process.ExitCode}):\n{detail}",
                "fix the errors above and build again");
        }

        string? targetPath = stdout.Result.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.Length > 0);
        if (targetPath == null || !File.Exists(targetPath))
            throw new BuildFailure($"dotnet build of {projectPath} succeeded but named no assembly that exists (\"{targetPath}\")",
                "give --game-logic with the path of the built GameLogic.dll");
        return targetPath;
    }
}
