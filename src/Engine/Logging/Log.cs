namespace Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: information, warnings and errors, to the console and to a log file.
/// Lines carry the frame number so that a run can be read against the event journal.
/// Thread-safe; listeners (tests, the on-screen console) receive every line.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static bool console = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? LineLogged;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Also writes every line to <paramref name="path"/> (appending). Null stops file output.</summary>
    public static void SetFile(string? path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            if (path == null) return;
            ReservedFiles.Register(path);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    /// <summary>Turns console output on or off (tests keep the console quiet).</summary>
    public static void SetConsole(bool enabled) => console = enabled;

    static void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Info => "INFO ", LogLevel.Warning => "WARN ", _ => "ERROR" };
        string line = $"[{Time.FrameCount,6}] {tag} {message}";
        lock (gate)
        {
            if (console)
            {
                var w = level == LogLevel.Error ? Console.Error : Console.Out;
                w.WriteLine(line);
            }
            file?.WriteLine(line);
        }
        LineLogged?.Invoke(level, message);
    }
}
