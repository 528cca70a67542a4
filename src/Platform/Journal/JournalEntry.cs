using System.Text.Json;

namespace Platform.Journal;

/// <summary>One journal line read back: the four common fields and the call's own fields.</summary>
public sealed class JournalEntry
{
    JournalEntry(string line, JsonElement root, int frame, double time, string sdk, string call)
    {
        Line = line;
        Root = root;
        Frame = frame;
        Time = time;
        Sdk = sdk;
        Call = call;
    }

    /// <summary>The raw JSON text of the line.</summary>
    public string Line { get; }

    /// <summary>The whole line as a JSON object (common fields included).</summary>
    public JsonElement Root { get; }

    /// <summary>Frame number when the call was made.</summary>
    public int Frame { get; }

    /// <summary>Game time in seconds when the call was made.</summary>
    public double Time { get; }

    /// <summary>Which stand-in was called: "analytics", "attribution", "social", ...</summary>
    public string Sdk { get; }

    /// <summary>The call's name within its SDK: "initialize", "design_event", ...</summary>
    public string Call { get; }

    /// <summary>True when the line has a field named <paramref name="name"/>.</summary>
    public bool Has(string name) => Root.TryGetProperty(name, out _);

    /// <summary>The field <paramref name="name"/>; fails with the line's text when it is missing.</summary>
    public JsonElement this[string name] =>
        Root.TryGetProperty(name, out var value)
            ? value
            : throw new KeyNotFoundException($"journal line has no field \"{name}\": {Line}");

    /// <summary>A string field (null when the field holds JSON null).</summary>
    public string? GetString(string name) => this[name].GetString();

    public double GetDouble(string name) => this[name].GetDouble();

    public long GetInt64(string name) => this[name].GetInt64();

    public bool GetBoolean(string name) => this[name].GetBoolean();

    public override string ToString() => Line;

    /// <summary>Parses one line; <paramref name="source"/> and <paramref name="lineNumber"/> name the
    /// place in error messages.</summary>
    internal static JournalEntry Parse(string line, string source, int lineNumber)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(line);
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}, line {lineNumber}: not a JSON object ({e.Message})", e);
        }
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{source}, line {lineNumber}: not a JSON object");

        try
        {
            return new JournalEntry(line, root,
                root.GetProperty("frame").GetInt32(),
                root.GetProperty("time").GetDouble(),
                root.GetProperty("sdk").GetString() ?? throw new FormatException("\"sdk\" is null"),
                root.GetProperty("call").GetString() ?? throw new FormatException("\"call\" is null"));
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException(
                $"{source}, line {lineNumber}: a journal line needs \"frame\" (integer), \"time\" (number), \"sdk\" and \"call\" (strings): {e.Message}", e);
        }
    }
}
