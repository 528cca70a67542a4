/*
 * Listens to the static log event from construction until Dispose; without Dispose the event would
 * keep the instance alive and collecting.
 */
using Engine;

namespace Platform.Tests.Support;

/// <summary>Collects the engine log lines written while it is alive (console output off).</summary>
sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> lines = [];

    public LogCapture()
    {
        Log.SetConsole(false);
        Log.LineLogged += OnLine;
    }

    public IReadOnlyList<string> Warnings => Of(LogLevel.Warning);

    public IReadOnlyList<string> Of(LogLevel level)
    {
        // ToArray copies inside the lock, so callers can walk the result while other threads log.
        lock (lines) return lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();
    }

    void OnLine(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public void Dispose() => Log.LineLogged -= OnLine;
}
