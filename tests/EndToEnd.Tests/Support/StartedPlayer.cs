using System.Diagnostics;

namespace EndToEnd.Tests.Support;

/// <summary>
/// A player process that runs while the test watches its folders, and can be killed at a moment the
/// test chooses, the way a phone's system or a person ends an app without warning.
/// </summary>
public sealed class StartedPlayer : IDisposable
{
    readonly Process process;

    StartedPlayer(Process process) => this.process = process;

    /// <summary>Starts <c>dotnet Player.dll</c> with <paramref name="args"/>; its output is discarded.</summary>
    public static StartedPlayer Start(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add(PlayerProcess.PlayerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new StartedPlayer(process);
    }

    public bool HasExited => process.HasExited;

    /// <summary>Polls <paramref name="condition"/> until it holds, the player has exited, or
    /// <paramref name="maxSeconds"/> have passed; returns whether it held.</summary>
    public bool WaitUntil(Func<bool> condition, double maxSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            if (process.HasExited) return condition();
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>Kills the process at once (no shutdown code runs) and waits until it is gone.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
