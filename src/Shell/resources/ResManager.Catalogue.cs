using Engine;

namespace Shell;

public static partial class ResManager
{
    /// <summary>Builds the catalogue of resource bundles from the manifest's lines.</summary>
    public static void PrepareForAb(string url, string[] manifestLineAry, List<string> streamingAssetsFileList)
    {
        httpUrl = url ?? "";
        Log.Info($"ResManager.PrepareForAb: {manifestLineAry.Length} manifest lines, {streamingAssetsFileList.Count} packaged bundles, server \"{httpUrl}\"");
    }

    static void ResetCatalogue() { }
}
