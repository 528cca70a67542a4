namespace Engine;

/// <summary>One bundle of a content manifest (<see cref="ContentManifest"/>): five lines in the file.</summary>
/// <param name="BundleFile">The bundle's file name below the content root ("common_3f2a9c1e.ab", "music/song1_….ab").</param>
/// <param name="Assets">The asset paths in the bundle, in bundle order ("Assets/Resources/dll.bytes", …).</param>
/// <param name="Size">The bundle file's size in bytes.</param>
/// <param name="Level">The load level: <see cref="ContentLayout.OnDemandLevel"/> for bundles fetched when first needed, anything else for the start-up set.</param>
/// <param name="Dependencies">Record numbers (from 0) of the bundles this one needs loaded first.</param>
public sealed record ManifestRecord(string BundleFile, IReadOnlyList<string> Assets, int Size, int Level, IReadOnlyList<int> Dependencies);
