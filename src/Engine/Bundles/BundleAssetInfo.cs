namespace Engine;

/// <summary>One asset as the table of contents of a bundle describes it.</summary>
/// <param name="Name">The asset's name, e.g. "Assets/Resources/dll.bytes".</param>
/// <param name="Kind">What the asset holds.</param>
/// <param name="Length">Its size in bytes once decompressed.</param>
/// <param name="StoredLength">Its size in bytes in the file.</param>
/// <param name="IsCompressed">Whether it is stored Brotli-compressed.</param>
public sealed record BundleAssetInfo(string Name, AssetKind Kind, long Length, long StoredLength, bool IsCompressed);
