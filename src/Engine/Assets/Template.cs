using System.Text.Json;

namespace Engine;

/// <summary>
/// A template asset (a scene-object prefab): a scene file with one "object" tree, parsed once.
/// <see cref="Instantiate"/> builds a new, independent copy of the tree each time it is called.
/// </summary>
public sealed class Template
{
    readonly SceneFile file;

    Template(string name, SceneFile file)
    {
        this.name = name;
        this.file = file;
    }

    /// <summary>The asset's name.</summary>
    public string name { get; }

    /// <summary>The name written in the file (its "name", else the asset's file name).</summary>
    public string fileName => file.Name;

    /// <summary>Parses the UTF-8 template file <paramref name="bytes"/> (a byte-order mark is
    /// allowed). Throws <see cref="AssetFormatException"/> naming <paramref name="name"/> and the
    /// place in the file when it is not a template.</summary>
    public static Template Parse(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        return Parse(name, AssetText.DecodeUtf8(name, bytes));
    }

    /// <summary>Parses the template file <paramref name="json"/>, like <see cref="Parse(string, byte[])"/>.</summary>
    public static Template Parse(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        SceneFile file;
        try { file = SceneFile.Parse(json, name); }
        catch (SceneFileException e) { throw new AssetFormatException(name, $"{e.Place}: {ProblemOf(e)}", e); }
        if (file.Roots.Count != 1 || IsScene(json))
            throw new AssetFormatException(name, "is a scene (\"objects\"), not a template (one \"object\")");
        return new Template(name, file);
    }

    /// <summary>The problem part of a scene file message, without the origin and place it repeats.</summary>
    static string ProblemOf(SceneFileException e)
    {
        string prefix = $"scene file {e.Origin}: {e.Place}: ";
        return e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
    }

    /// <summary>True when the file lists "objects": the scene file parser takes those before "object".</summary>
    static bool IsScene(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        return doc.RootElement.TryGetProperty("objects", out _);
    }

    /// <summary>Builds a new copy of the tree in the active scene, under <paramref name="parent"/>
    /// when given, and returns its root. Its components wake once the whole tree exists. Main thread
    /// only; throws <see cref="SceneFileException"/> when the file names a component type or member
    /// that does not exist.</summary>
    public GameObject Instantiate(Transform? parent = null) => file.Instantiate(parent)[0];

    public override string ToString() => $"Template({name})";
}
