/*
 * Launches Player.dll through dotnet as a child process and gives a launch its own temporary
 * files. A test creates a RunFolder, optionally writes settings into it, passes its Args to
 * PlayerProcess.Run, then reads the exit code, the captured output and the log or journal. The
 * folder must stay undisposed until those files are read. A non-zero exit code is returned for the
 * caller to check, while running past the timeout throws.
 */
using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests.Support;

/// <summary>Runs the player as its own process, as a person or a script would.</summary>
public sealed class PlayerProcess
{
    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Player.dll");

    public required int ExitCode { get; init; }
    public required string Stdout { get; init; }
    public required string Stderr { get; init; }

    /// <summary>Runs the player to its end (at most <paramref name="timeoutSeconds"/>).</summary>
    public static PlayerProcess Run(IEnumerable<string> args, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add(PlayerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // Handlers run on other threads while this one waits; null Data marks the end of the
        // stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        // Both pipes are drained while the player runs, since a full one would block it.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the player did not end within {timeoutSeconds} s:\n{stdout}");
        }
        // The timed wait can return before the last output arrives; this overload also waits for
        // both streams to end.
        p.WaitForExit();
        return new PlayerProcess { ExitCode = p.ExitCode, Stdout = stdout.ToString(), Stderr = stderr.ToString() };
    }
}

/// <summary>A temporary folder with package data and persistent data for one player run.</summary>
public sealed class RunFolder : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("e2e-").FullName;
    public string PackageData => Path.Combine(Root, "package");
    public string Data => Path.Combine(Root, "data");
    public string Journal => Path.Combine(Root, "journal.jsonl");
    public string LogFile => Path.Combine(Root, "player.log");

    public RunFolder(string httpDat = "# no servers")
    {
        Directory.CreateDirectory(PackageData);
        File.WriteAllText(Path.Combine(PackageData, "http.dat"), httpDat);
    }

    /// <summary>Writes the settings store the player starts with: integer values by key.</summary>
    public void WriteSettings(params (string Key, int Value)[] values)
    {
        Directory.CreateDirectory(Data);
        // For example, ("level", 3) becomes "level": { "int": 3 }.
        var entries = values.Select(v => $"\"{v.Key}\": {{ \"int\": {v.Value} }}");
        File.WriteAllText(Path.Combine(Data, "settings.json"), "{ " + string.Join(", ", entries) + " }");
    }

    public string[] Args(params string[] more) =>
        ["--package-data", PackageData, "--data-dir", Data, "--journal", Journal, "--log", LogFile, .. more];

    public void Dispose()
    {
        // A file still in use must not fail a finished test, so the folder may be left behind.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
