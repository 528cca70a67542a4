using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentBuilder;

/// <summary>Reads the JSON source files of content/Assets (bundle settings, sprite and song
/// descriptions): camel-case names, comments and trailing commas allowed, unknown names refused so
/// that a misspelt setting is an error rather than a silent default.</summary>
public static class SourceJson
{
    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
    };

    /// <summary>The file's content as a <typeparamref name="T"/>; a <see cref="BuildFailure"/> naming
    /// the file, line and problem when it does not fit.</summary>
    public static T Read<T>(string path) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options)
                ?? throw new BuildFailure($"{path}: the file holds null instead of an object");
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $", line {line + 1}" : "";
            throw new BuildFailure($"{path}{where}: {FirstSentence(e.Message)}", "fix the file (content/Assets/README.md lists the settings)", e);
        }
    }

    static string FirstSentence(string message)
    {
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }
}
