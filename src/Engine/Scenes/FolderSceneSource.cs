namespace Engine;

/// <summary>Scene files in a folder, named "&lt;scene name&gt;.scene.json" (subfolders allowed in the name).</summary>
public sealed class FolderSceneSource(string folder) : ISceneSource
{
    public const string Extension = ".scene.json";

    public string Folder { get; } = folder;

    public bool TryGetScene(string sceneName, out string json, out string origin)
    {
        json = "";
        origin = Path.Combine(Folder, sceneName + Extension);
        if (sceneName.Length == 0 || sceneName.Contains("..") || Path.IsPathRooted(sceneName) || !File.Exists(origin)) return false;
        json = File.ReadAllText(origin);
        return true;
    }
}
