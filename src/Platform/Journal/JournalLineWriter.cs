/*
 * Turns one journal call into a single line of JSON text, which the journal then stores and writes
 * out. Format opens an object, writes the common fields, and passes each call-specific value to
 * WriteValue, which picks a JSON form from the runtime type. Dictionaries and sequences come back
 * to WriteValue for their items, so nested data keeps its structure. Line breaks inside strings
 * are escaped and the writer does not indent, so the result stays on one line. No state is kept
 * between calls.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Journal;

/// <summary>Formats one journal line: the four common fields, then the call's own fields.</summary>
static class JournalLineWriter
{
    // Readable non-ASCII text (Chinese log-style ids, Arabic labels) instead of \uXXXX escapes;
    // the journal is a file for people as much as for tests.
    static readonly JsonWriterOptions options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Format(int frame, double gameTime, string sdk, string call, (string Name, object? Value)[] fields)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, options))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", frame);
            // Midpoints round to even: 0.0625 becomes 0.062, while 1.23456 becomes 1.235.
            json.WriteNumber("time", Math.Round(gameTime, 3));
            json.WriteString("sdk", sdk);
            json.WriteString("call", call);
            foreach (var (name, value) in fields)
            {
                // Throwing here leaves no partial line in the journal, because EventJournal.Write
                // stores the text only after Format returns.
                if (EventJournal.ReservedFields.Contains(name))
                    throw new ArgumentException($"journal field \"{name}\" of {sdk}.{call} clashes with a field every line has", nameof(fields));
                json.WritePropertyName(name);
                WriteValue(json, value);
            }
            json.WriteEndObject();
        }
        // Read only after the using block, since disposing the writer flushes its pending bytes
        // into the buffer. GetBuffer can be longer than the content, hence the explicit length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static void WriteValue(Utf8JsonWriter json, object? value)
    {
        // Order matters: strings and dictionaries are also IEnumerable, so they must be matched
        // before the sequence case or they would become arrays.
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case Enum e: json.WriteStringValue(e.ToString()); break;
            case int or long or short or sbyte or byte or ushort or uint:
                json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            // Kept apart from the other integers because a value above long.MaxValue would
            // overflow Convert.ToInt64.
            case ulong u: json.WriteNumberValue(u); break;
            case float f: WriteFloat(json, f); break;
            case double d: WriteDouble(json, d); break;
            case decimal m: json.WriteNumberValue(m); break;
            case IDictionary dictionary: WriteObject(json, dictionary); break;
            case IEnumerable<KeyValuePair<string, object>> pairs: WriteObject(json, pairs); break;
            case IEnumerable sequence: WriteArray(json, sequence); break;
            default: json.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    // JSON has no NaN or infinity; an SDK would reject such a value, the journal records it as text.
    static void WriteFloat(Utf8JsonWriter json, float f)
    {
        // Passed on as a float, so 0.1f is written as 0.1 rather than with the extra digits of its
        // double value.
        if (float.IsFinite(f)) json.WriteNumberValue(f);
        else json.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    static void WriteDouble(Utf8JsonWriter json, double d)
    {
        if (double.IsFinite(d)) json.WriteNumberValue(d);
        else json.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
    }

    static void WriteObject(Utf8JsonWriter json, IDictionary dictionary)
    {
        json.WriteStartObject();
        foreach (DictionaryEntry pair in dictionary)
        {
            // JSON names must be strings, so a key such as the integer 5 becomes "5".
            json.WritePropertyName(Convert.ToString(pair.Key, CultureInfo.InvariantCulture) ?? "");
            WriteValue(json, pair.Value);
        }
        json.WriteEndObject();
    }

    static void WriteObject(Utf8JsonWriter json, IEnumerable<KeyValuePair<string, object>> pairs)
    {
        json.WriteStartObject();
        foreach (var (key, item) in pairs)
        {
            json.WritePropertyName(key);
            WriteValue(json, item);
        }
        json.WriteEndObject();
    }

    static void WriteArray(Utf8JsonWriter json, IEnumerable sequence)
    {
        json.WriteStartArray();
        foreach (var item in sequence) WriteValue(json, item);
        json.WriteEndArray();
    }
}
