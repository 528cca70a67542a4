namespace ContentBuilder;

/// <summary>A bundle made in memory, ready to be written under its content-derived file name.</summary>
/// <param name="Source">The sources it was made from.</param>
/// <param name="FileName">Its file name below the content root ("common_3f2a9c1e.ab").</param>
/// <param name="Bytes">The bundle file.</param>
/// <param name="Assets">Its assets, in bundle order.</param>
public sealed record BuiltBundle(BundleSource Source, string FileName, byte[] Bytes, IReadOnlyList<BundleAsset> Assets);
