using Engine;
namespace ContentBuilder;

/// <summary>What a build wrote.</summary>
/// <param name="Records">The manifest's records, in order.</param>
/// <param name="ManifestPath">The manifest file.</param>
/// <param name="PublicKeyPath">The public key that verifies the game logic's signature.</param>
/// <param name="BundlesWritten">Bundle files written (the others were already there, unchanged).</param>
public sealed record BuildResult(IReadOnlyList<ManifestRecord> Records, string ManifestPath, string PublicKeyPath, int BundlesWritten);
