using System.Security.Cryptography;
using Engine;

namespace ContentBuilder;

/// <summary>One asset on its way into a bundle.</summary>
/// <param name="Name">Its asset path, "Assets/Resources/" + its path below the resources root.</param>
/// <param name="Kind">What it holds.</param>
/// <param name="Bytes">Its payload.</param>
/// <param name="Identity">SHA-256 of what the asset means, from which the bundle's file name is made:
/// the payload's hash for every asset but the signature (see <see cref="BundleAssembler"/>).</param>
public sealed record BundleAsset(string Name, AssetKind Kind, byte[] Bytes, byte[] Identity)
{
    /// <summary>An asset whose identity is its payload.</summary>
    public static BundleAsset Of(string name, AssetKind kind, byte[] bytes) => new(name, kind, bytes, SHA256.HashData(bytes));
}
