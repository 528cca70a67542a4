using System.Text;
using Engine;

namespace Shell;

/// <summary>
/// Scenes named "Resources/" + a resource path without its extension: first the scene assets of the
/// open bundles ("Assets/Resources/Scenes/Game.json" is the scene "Resources/Scenes/Game"), then the
/// built-in resources. The scene manager asks from its background loader's thread, so the index of
/// bundle scenes is guarded; the resource manager adds and removes bundles on the main thread.
/// </summary>
internal sealed class ResourcesSceneSource : ISceneSource
{
    readonly Lock gate = new();
    readonly Dictionary<string, (Bundle Bundle, string Asset)> bundleScenes = new(StringComparer.Ordinal);

    /// <summary>Indexes the scene assets of a bundle just opened; a later bundle wins a shared name.</summary>
    public void AddBundle(Bundle bundle)
    {
        foreach (var asset in bundle.Assets)
        {
            if (asset.Kind != AssetKind.Scene || !asset.Name.StartsWith(ResManager.AB_RESOURCES_PATH, StringComparison.Ordinal)) continue;
            string sceneName = ResManager.RESOURCES_PATH + ResManager.CutExtension(asset.Name[ResManager.AB_RESOURCES_PATH.Length..]);
            lock (gate) bundleScenes[sceneName] = (bundle, asset.Name);
        }
    }

    /// <summary>Forgets the scenes of a bundle about to be unloaded.</summary>
    public void RemoveBundle(Bundle bundle)
    {
        lock (gate)
        {
            foreach (var (name, place) in bundleScenes.ToArray())
                if (place.Bundle == bundle) bundleScenes.Remove(name);
        }
    }

    public void Clear()
    {
        lock (gate) bundleScenes.Clear();
    }

    public bool TryGetScene(string sceneName, out string json, out string origin)
    {
        json = "";
        origin = "";
        if (!sceneName.StartsWith(ResManager.RESOURCES_PATH, StringComparison.Ordinal)) return false;

        (Bundle Bundle, string Asset) place;
        bool inBundle;
        lock (gate) inBundle = bundleScenes.TryGetValue(sceneName, out place);
        // An unload on the main thread may close the bundle while we read: then it is gone.
        if (inBundle && place.Bundle.TryLoadAssetBytes(place.Asset, out var bytes, out _))
        {
            json = Encoding.UTF8.GetString(bytes!);
            origin = $"{place.Bundle.FilePath}:{place.Asset}";
            return true;
        }
        return BuiltInResources.TryReadText(sceneName[ResManager.RESOURCES_PATH.Length..], out json, out origin);
    }
}
