using System.Text;
using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Turns one source file of a bundle's Resources folder into the assets it stands for. Generator
/// sources make assets under another name ("Sprites/note.sprite.json" makes "Sprites/note.png");
/// every other file is packed as it is, with the asset kind its extension implies. The longest
/// matching ending decides (".beatmap.json" before ".json").
/// </summary>
public static class AssetRecipes
{
    /// <summary>The prefix of every asset path in the manifest and the bundles.</summary>
    public const string ResourcesPrefix = "Assets/Resources/";

    delegate IEnumerable<BundleAsset> Recipe(string stem, string relativePath, string fullPath);

    static readonly (string Ending, Recipe Make)[] Recipes =
    [
        (".sprite.json", (stem, _, full) => [BundleAsset.Of(ResourcesPrefix + stem + ".png", AssetKind.Sprite, SpriteGenerator.Render(SourceJson.Read<SpriteDescription>(full), full))]),
        (".song.json", (stem, _, full) => SongGenerator.Make(SourceJson.Read<SongDescription>(full), stem, full)),
        (".table.json", (stem, _, full) => [BundleAsset.Of(ResourcesPrefix + stem + ".bytes", AssetKind.Bytes, DataTableWriter.Write(SourceJson.Read<DataTable>(full), full))]),
        (".scene.json", (stem, _, full) => [BundleAsset.Of(ResourcesPrefix + stem + ".json", AssetKind.Scene, SceneSourceCheck.Read(full, template: false))]),
        (".prefab", (_, rel, full) => [BundleAsset.Of(ResourcesPrefix + rel, AssetKind.Template, SceneSourceCheck.Read(full, template: true))]),
        (".beatmap.json", (_, rel, full) => [BundleAsset.Of(ResourcesPrefix + rel, AssetKind.BeatMap, ReadJson(full))]),
        (".json", (_, rel, full) => [BundleAsset.Of(ResourcesPrefix + rel, AssetKind.Text, ReadJson(full))]),
        (".txt", AsIs(AssetKind.Text)), (".csv", AsIs(AssetKind.Text)), (".xml", AsIs(AssetKind.Text)),
        (".png", AsIs(AssetKind.Sprite)), (".jpg", AsIs(AssetKind.Sprite)), (".jpeg", AsIs(AssetKind.Sprite)),
        (".wav", AsIs(AssetKind.AudioClip)), (".ogg", AsIs(AssetKind.AudioClip)), (".mp3", AsIs(AssetKind.AudioClip)),
        (".ttf", AsIs(AssetKind.Font)), (".otf", AsIs(AssetKind.Font)),
    ];

    static Recipe AsIs(AssetKind kind) => (_, rel, full) => [BundleAsset.Of(ResourcesPrefix + rel, kind, File.ReadAllBytes(full))];

    /// <summary>The assets made from the source file <paramref name="fullPath"/>, whose path below the
    /// resources root is <paramref name="relativePath"/> ("/"-separated).</summary>
    public static IReadOnlyList<BundleAsset> Make(string relativePath, string fullPath)
    {
        foreach (var (ending, make) in Recipes.OrderByDescending(r => r.Ending.Length))
        {
            if (!relativePath.EndsWith(ending, StringComparison.OrdinalIgnoreCase) || relativePath.Length == ending.Length) continue;
            return Checked(make(relativePath[..^ending.Length], relativePath, fullPath).ToList(), fullPath);
        }
        return Checked([BundleAsset.Of(ResourcesPrefix + relativePath, AssetKind.Bytes, File.ReadAllBytes(fullPath))], fullPath);
    }

    static IReadOnlyList<BundleAsset> Checked(List<BundleAsset> assets, string fullPath)
    {
        foreach (var asset in assets)
        {
            if (asset.Name is AssemblySignature.AssemblyAsset or AssemblySignature.SignatureAsset)
                throw new BuildFailure($"{fullPath}: \"{asset.Name}\" is made by the builder from the game logic; a source file may not take its name",
                    "rename or remove the file");
            if (ContentManifest.AssetNameProblem(asset.Name) is { } problem)
                throw new BuildFailure($"{fullPath}: the asset path \"{asset.Name}\" cannot stand in a manifest: {problem}", "rename the file");
        }
        return assets;
    }

    /// <summary>The bytes of a JSON file, once checked to parse, so that a broken data file stops the
    /// build instead of the game.</summary>
    static byte[] ReadJson(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            using var _ = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            throw new BuildFailure($"{path}, line {(e.LineNumber ?? 0) + 1}: not valid JSON: {e.Message.Split(" Path:")[0]}", "fix the file", e);
        }
        return bytes;
    }

    /// <summary>UTF-8 without byte order mark, for generated text assets.</summary>
    internal static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
}
