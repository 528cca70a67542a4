using System.Runtime.ExceptionServices;

namespace ScriptRuntime.Tests.Harness;

/// <summary>Runs a piece of work on its own background thread with a time limit, so that a hang
/// of the interpreter fails one test instead of stalling the whole run. A thread that overruns
/// is abandoned (it is a background thread and dies with the test host).</summary>
public static class Watchdog
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(20);

    /// <summary>Returns the work's result or rethrows its exception unchanged; throws
    /// <see cref="TimeoutException"/> naming <paramref name="what"/> when the limit passes first.</summary>
    public static T Run<T>(Func<T> work, TimeSpan limit, string what)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        })
        { IsBackground = true, Name = "watchdog: " + what };
        thread.Start();
        if (!thread.Join(limit))
            throw new TimeoutException($"{what} did not finish within {limit.TotalSeconds:0.#} s (hang)");
        failure?.Throw();
        return result;
    }
}
