using Engine;

namespace Shell;

/// <summary>
/// The built-in resources: files in the folder "Resources" of the application data folder, named by
/// their path below it without the extension ("Textures/icon" is Resources/Textures/icon.png). When
/// several files share a name, the first in ordinal order wins. The kind of a file follows from its
/// extension. Names that would leave the folder are never looked up.
/// </summary>
public static class BuiltInResources
{
    /// <summary>Name of the folder below the application data folder.</summary>
    public const string FolderName = "Resources";

    /// <summary>The folder of the built-in resources.</summary>
    public static string Folder => Path.Combine(Application.AppDataPath, FolderName);

    static readonly Dictionary<string, AssetKind> kindByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = AssetKind.Text, [".json"] = AssetKind.Text, [".xml"] = AssetKind.Text, [".csv"] = AssetKind.Text,
        [".png"] = AssetKind.Sprite, [".jpg"] = AssetKind.Sprite, [".jpeg"] = AssetKind.Sprite,
        [".ogg"] = AssetKind.AudioClip, [".wav"] = AssetKind.AudioClip, [".mp3"] = AssetKind.AudioClip,
        [".prefab"] = AssetKind.Template,
        [".ttf"] = AssetKind.Font, [".otf"] = AssetKind.Font,
    };

    /// <summary>The built-in resource <paramref name="name"/> as a <typeparamref name="T"/>, or null when
    /// there is none (no message) or it cannot be read (an error line).</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (FindFile(name) is not { } file) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"RESOURCES: [{file}] cannot be read: {e.Message}");
            return null;
        }
        return AssetTypes.Convert<T>(name, KindOf(file), bytes);
    }

    /// <summary>The text of the built-in resource <paramref name="name"/>; false when there is none or it
    /// cannot be read. Free of shared state, so a background scene load may call it.</summary>
    public static bool TryReadText(string name, out string text, out string origin)
    {
        text = "";
        origin = "";
        if (FindFile(name) is not { } file) return false;
        try { text = TextAsset.Decode(File.ReadAllBytes(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        origin = file;
        return true;
    }

    /// <summary>The file of the resource <paramref name="name"/>, or null.</summary>
    public static string? FindFile(string name)
    {
        if (!SafePath.TryCombine(Folder, name, out var path) || path == null) return null;
        string folder = Path.GetDirectoryName(path)!, stem = Path.GetFileName(path);
        if (!Directory.Exists(folder)) return null;
        string? found = null;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (Path.GetFileNameWithoutExtension(file.AsSpan()).SequenceEqual(stem) && (found == null || string.CompareOrdinal(file, found) < 0))
                found = file;
        }
        return found;
    }

    /// <summary>The kind a file's name says: beat maps are JSON files named "*.beatmap.json".</summary>
    internal static AssetKind KindOf(string file) =>
        file.EndsWith(".beatmap.json", StringComparison.OrdinalIgnoreCase) ? AssetKind.BeatMap
        : kindByExtension.GetValueOrDefault(Path.GetExtension(file), AssetKind.Bytes);
}
