namespace ContentBuilder;

/// <summary>One bundle of the content sources: a folder below content/Assets/bundles holding a
/// "bundle.json" and a "Resources" folder whose files become the bundle's assets.</summary>
/// <param name="Name">The folder's path below bundles/, with "/" ("common", "music/song1"); the bundle file is named after it.</param>
/// <param name="Settings">Its bundle.json.</param>
/// <param name="Folder">The full path of the folder.</param>
public sealed record BundleSource(string Name, BundleSettings Settings, string Folder)
{
    /// <summary>The settings file.</summary>
    public string SettingsFile => Path.Combine(Folder, ContentSources.SettingsFileName);

    /// <summary>The folder whose files are the assets, below the resources root.</summary>
    public string ResourcesFolder => Path.Combine(Folder, ContentSources.ResourcesFolderName);
}
