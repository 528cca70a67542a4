using System.Text;
using System.Text.Json;

namespace Platform.Journal;

/// <summary>
/// The SDK event journal: one JSON line per call into a desktop stand-in, stamped with the frame
/// number and the game time, so that tests and people can read back what the shell did.
///
/// Line format: {"frame": int, "time": seconds (3 decimals), "sdk": "...", "call": "...", ...fields}.
/// Lines are kept in memory and, when a path is given, appended to that file and flushed one by
/// one, so a process that is killed keeps every line it finished. Safe to call from any thread:
/// some SDK continuations run on worker threads.
/// </summary>
public sealed class EventJournal : IDisposable
{
    // ----- Process-wide default -----------------------------------------------------------------

    static volatile EventJournal defaultJournal = new();

    /// <summary>The journal the stand-ins write to when none is given to them. Memory-only until
    /// the player (or a test) installs one with a file.</summary>
    public static EventJournal Default
    {
        get => defaultJournal;
        set => defaultJournal = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Installs a fresh memory-only default journal. The previous one is not disposed:
    /// whoever created it owns it.</summary>
    public static void ResetDefault() => defaultJournal = new EventJournal();

    // ----- Instance -----------------------------------------------------------------------------

    /// <summary>Field names every line has; call-specific fields may not reuse them.</summary>
    internal static readonly string[] ReservedFields = ["frame", "time", "sdk", "call"];

    readonly object gate = new();
    readonly List<string> lines = [];
    StreamWriter? file;

    /// <summary>A memory-only journal.</summary>
    public EventJournal() { }

    /// <summary>A journal that also writes to <paramref name="path"/>. The file is created (or
    /// emptied, so that it holds this run only) and its folder created if missing.</summary>
    public EventJournal(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        Engine.ReservedFiles.Register(Path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    /// <summary>The file the journal writes to, or null for a memory-only journal.</summary>
    public string? Path { get; }

    /// <summary>Appends one line. <paramref name="fields"/> come after the four common fields, in
    /// the given order; values may be strings, numbers, booleans, enums (written by name), null,
    /// string-keyed dictionaries (objects) and arrays or lists (arrays).</summary>
    public void Write(string sdk, string call, params (string Name, object? Value)[] fields)
    {
        ArgumentException.ThrowIfNullOrEmpty(sdk);
        ArgumentException.ThrowIfNullOrEmpty(call);
        // Frame and time are read here, on the calling thread, so a worker-thread line carries the
        // frame that was current when the work finished.
        string line = JournalLineWriter.Format(Engine.Time.FrameCount, Engine.Time.GameTime, sdk, call, fields);
        lock (gate)
        {
            lines.Add(line);
            file?.WriteLine(line);
        }
    }

    /// <summary>The lines written so far, in order, as raw JSON text.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    /// <summary>The lines written so far, in order, parsed.</summary>
    public IReadOnlyList<JournalEntry> Entries
    {
        get
        {
            var snapshot = Lines;
            var entries = new JournalEntry[snapshot.Count];
            for (int i = 0; i < snapshot.Count; i++) entries[i] = JournalEntry.Parse(snapshot[i], "memory journal", i + 1);
            return entries;
        }
    }

    /// <summary>The entries of one SDK, in order (a convenience for tests and tools).</summary>
    public IReadOnlyList<JournalEntry> EntriesOf(string sdk) => Entries.Where(e => e.Sdk == sdk).ToArray();

    /// <summary>Closes the file. Later lines are still kept in memory but no longer reach the file:
    /// a worker continuation that finishes while the player shuts down must not fail.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    // ----- Reading files back -------------------------------------------------------------------

    /// <summary>Reads a journal file. A last line without its line break is the trace of a writer
    /// killed mid-line and is skipped when it does not parse; any other malformed line fails with
    /// an error naming the file and the line number.</summary>
    public static IReadOnlyList<JournalEntry> ReadFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string text;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(stream, Encoding.UTF8))
            text = reader.ReadToEnd();

        var entries = new List<JournalEntry>();
        var rawLines = text.Split('\n');
        // Split leaves an empty last element when the text ends with a line break.
        bool lastIsComplete = text.Length == 0 || text[^1] == '\n';
        for (int i = 0; i < rawLines.Length; i++)
        {
            string raw = rawLines[i].TrimEnd('\r');
            if (raw.Length == 0) continue;
            bool isCutOff = i == rawLines.Length - 1 && !lastIsComplete;
            try
            {
                entries.Add(JournalEntry.Parse(raw, path, i + 1));
            }
            catch (InvalidDataException) when (isCutOff)
            {
                // The writer died while writing this line; everything before it is intact.
            }
        }
        return entries;
    }
}
