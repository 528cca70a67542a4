using Engine;
using Engine.Backends.Headless;
using Shell.Tests.Support;

namespace Shell.Tests.Services;

/// <summary>
/// The engine headless on an exact clock of 1/64 s per frame (so run times such as 2.5 s are exact
/// in single precision), the desktop stand-ins with an in-memory journal, and the trusted-time
/// service reset, aimed at <see cref="Hosts"/> on <see cref="Port"/>, with a short step time-out.
/// </summary>
sealed class NetworkTimeFixture : IDisposable
{
    public const double FrameSeconds = 1.0 / 64;

    readonly ShellHarness shell = new();
    public readonly EngineHost Host;

    public NetworkTimeFixture(int stepTimeoutMilliseconds = 400)
    {
        Host = new EngineHost(new EngineOptions { Backend = new HeadlessBackend(FrameSeconds) });
        TimeManager.stepTimeoutMilliseconds = stepTimeoutMilliseconds;
    }

    public string[] Hosts
    {
        set => TimeManager.hostAry = value;
    }

    public int Port
    {
        set => BuildSettings.NtpPort = value;
    }

    /// <summary>The "ServerTimes:" design events so far, in order.</summary>
    public List<string> TimeEvents() => shell.DesignEvents().Where(e => e.StartsWith("ServerTimes:", StringComparison.Ordinal)).ToList();

    /// <summary>The "ServerTimes:" events of the query that began with the <paramref name="query"/>-th
    /// "ServerTimes:Connect" (0 = the first; -1 = the last).</summary>
    public List<string> EventsOfQuery(int query)
    {
        var all = TimeEvents();
        var starts = Enumerable.Range(0, all.Count).Where(i => all[i] == "ServerTimes:Connect").ToList();
        if (query < 0) query = starts.Count - 1;
        if (query < 0 || query >= starts.Count) return [];
        int end = query + 1 < starts.Count ? starts[query + 1] : all.Count;
        return all.GetRange(starts[query], end - starts[query]);
    }

    /// <summary>True once the last query has ended: one success, or a failure per server.</summary>
    public bool QueryEnded(int servers = 2, int query = -1)
    {
        var events = EventsOfQuery(query);
        return events.Contains("ServerTimes:ConnectSuccess") || events.Count(e => e.StartsWith("ServerTimes:ConnectSuccessFail:")) >= servers;
    }

    /// <summary>Steps frames (letting a millisecond of real time pass after each) until
    /// <paramref name="condition"/> holds; false after <paramref name="maxMilliseconds"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxMilliseconds = 10_000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(maxMilliseconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public bool Logged(LogLevel level, string text) => shell.Logged(level, text);

    public void Dispose()
    {
        TimeManager.ResetState();
        BuildSettings.NtpPort = 123;
        Host.Dispose();
        shell.Dispose();
    }
}
