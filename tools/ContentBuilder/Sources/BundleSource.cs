namespace ContentBuilder;

/// <summary>One bundle of the content sources: a folder below &lt;sources&gt;/bundles holding a
/// "bundle.json" and a "Resources" folder whose files become the bundle's assets. With several
/// sources folders (an update over the base content), the same bundle's folders in the later ones
/// add files to it and replace files of the same path.</summary>
/// <param name="Name">The folder's path below bundles/, with "/" ("common", "music/song1"); the bundle file is named after it.</param>
/// <param name="Settings">Its bundle.json (the one of the last sources folder that has one).</param>
/// <param name="Folder">The full path of the folder whose bundle.json gives the settings.</param>
/// <param name="Layers">The full paths of the bundle's folders in every sources folder that has it, in
/// the order the sources folders were given (the first is the base).</param>
public sealed record BundleSource(string Name, BundleSettings Settings, string Folder, IReadOnlyList<string> Layers)
{
    /// <summary>The settings file.</summary>
    public string SettingsFile => Path.Combine(Folder, ContentSources.SettingsFileName);

    /// <summary>The folders whose files are the assets, below the resources root, base first.</summary>
    public IEnumerable<string> ResourcesFolders => Layers.Select(l => Path.Combine(l, ContentSources.ResourcesFolderName));
}
