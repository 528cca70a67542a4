using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The settings store: integers, floats and strings by key, persisted to one JSON file.
/// Changes are written at the end of the frame in which they were made (and on <see cref="Save"/>
/// and at shutdown) by writing a temporary file beside the store, flushing it to disk and renaming
/// it over the old one, so a crash at any moment leaves either the old or the new complete state.
/// A damaged file is kept aside under a new name and the store starts empty, with a warning.
/// </summary>
public sealed class SettingsStore
{
    enum Kind : byte { Int, Float, String }

    readonly Dictionary<string, (Kind Kind, long Int, double Float, string? Str)> values = new();
    readonly object gate = new();
    bool dirty;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; null keeps it in memory only.</summary>
    public SettingsStore(string? path)
    {
        FilePath = path;
        ReservedFiles.Register(path);
        if (path != null) Load(path);
    }

    public string? FilePath { get; }

    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get { lock (gate) return dirty; } }

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Str! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, (Kind.Int, value, 0, null));
    /// <summary>Stores a float; NaN and the infinities have no JSON form, so they are refused at once
    /// (<see cref="ArgumentOutOfRangeException"/>) rather than breaking every later save.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"the setting \"{key}\" must be a finite number");
        Set(key, (Kind.Float, 0, value, null));
    }
    public void SetString(string key, string value) => Set(key, (Kind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    public void DeleteKey(string key)
    {
        lock (gate) dirty |= values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate) { dirty |= values.Count > 0; values.Clear(); }
    }

    void Set(string key, (Kind, long, double, string?) value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) { values[key] = value; dirty = true; }
    }

    /// <summary>Seconds between two tries to write a store whose folder is full or not writable.</summary>
    public const double RetrySeconds = 5;

    long retryAfter;
    string? lastWriteProblem;

    /// <summary>Writes the store now if anything changed. When the disk is full or the folder not
    /// writable, the changes stay in memory, the fault is logged once, and the write is tried again
    /// <see cref="RetrySeconds"/> later: a full disk must not stop the game. Other I/O faults throw.</summary>
    public void Save()
    {
        if (FilePath == null) { lock (gate) dirty = false; return; }
        byte[] bytes;
        lock (gate)
        {
            if (!dirty) return;
            if (retryAfter != 0 && System.Diagnostics.Stopwatch.GetTimestamp() < retryAfter) return;
            bytes = Serialize();
            dirty = false;
        }
        try
        {
            WriteAtomically(FilePath, bytes);
            if (lastWriteProblem != null) Log.Info($"SETTINGS: {FilePath} written again");
            lastWriteProblem = null;
            retryAfter = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && StorageFault.IsStorageFault(e))
        {
            string problem = StorageFault.Describe(e, FilePath)!;
            if (problem != lastWriteProblem) Log.Error($"SETTINGS: the settings cannot be saved: {problem}; they are kept in memory and saved once there is room");
            lastWriteProblem = problem;
            lock (gate) dirty = true;
            retryAfter = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(RetrySeconds * System.Diagnostics.Stopwatch.Frequency);
        }
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.Int); break;
                    case Kind.Float: w.WriteNumber("float", v.Float); break;
                    default: w.WriteString("string", v.Str); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static void WriteAtomically(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A half-written temporary file on a full disk only takes the space someone must free.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            // A byte-order mark (left by some editors) is not part of the JSON text.
            var bytes = File.ReadAllBytes(path).AsMemory();
            if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            using var doc = JsonDocument.Parse(bytes);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var e = p.Value;
                if (e.TryGetProperty("int", out var i)) values[p.Name] = (Kind.Int, i.GetInt64(), 0, null);
                else if (e.TryGetProperty("float", out var f))
                {
                    // 1e400 reads as infinity, which could never be written back: the file is damaged.
                    double d = f.GetDouble();
                    if (!double.IsFinite(d)) throw new FormatException($"entry '{p.Name}' holds the float {f.GetRawText()}, beyond the range of a number");
                    values[p.Name] = (Kind.Float, 0, d, null);
                }
                else if (e.TryGetProperty("string", out var s)) values[p.Name] = (Kind.String, 0, 0, s.GetString() ?? "");
                else throw new FormatException($"entry '{p.Name}' has no int, float or string");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            values.Clear();
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); }
            catch (IOException) { aside = "(could not be moved)"; }
            Log.Warning($"SETTINGS: {path} is damaged ({e.Message}); kept it as {aside} and started with empty settings");
        }
    }

    /// <summary>A readable dump for logs.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        lock (gate) foreach (var (k, v) in values) sb.Append(k).Append('=').Append(v.Kind switch { Kind.Int => v.Int.ToString(CultureInfo.InvariantCulture), Kind.Float => v.Float.ToString(CultureInfo.InvariantCulture), _ => v.Str }).Append(' ');
        return sb.ToString().TrimEnd();
    }
}
