using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>Checks a scene or template source with the engine's own scene file parser before it is
/// packed: a scene has "objects", a template exactly one "object".</summary>
public static class SceneSourceCheck
{
    /// <summary>The file's bytes, once checked.</summary>
    public static byte[] Read(string path, bool template)
    {
        byte[] bytes = File.ReadAllBytes(path);
        string json = AssetRecipes.Utf8.GetString(bytes);
        try
        {
            SceneFile.Parse(json, path);
        }
        catch (SceneFileException e)
        {
            throw new BuildFailure(e.Message, "fix the file (the format is described in src/Engine/Scenes/SceneFile.cs)", e);
        }
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        string expected = template ? "object" : "objects";
        if (!doc.RootElement.TryGetProperty(expected, out _))
            throw new BuildFailure($"{path}: a {(template ? "template" : "scene")} needs \"{expected}\" at the top level",
                template ? "a template holds one object tree: { \"object\": { \"name\": … } }" : "a scene holds a list: { \"objects\": [ … ] }");
        return bytes;
    }
}
