using System.Security.Cryptography;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The first two assets of the game-logic bundle: the assembly as it is ("Assets/Resources/dll.bytes",
/// first, because the shell loads the first asset of that record) and its signature
/// ("Assets/Resources/dll.sig", second).
/// </summary>
public static class GameLogicAssets
{
    /// <summary>The assembly and its signature by <paramref name="key"/>.</summary>
    public static IReadOnlyList<BundleAsset> Make(byte[] assembly, SigningKey key)
    {
        byte[] signature = key.Sign(assembly);
        return
        [
            BundleAsset.Of(AssemblySignature.AssemblyAsset, AssetKind.Bytes, assembly),
            new BundleAsset(AssemblySignature.SignatureAsset, AssetKind.Bytes, signature, SignatureIdentity(assembly, key)),
        ];
    }

    /// <summary>ECDSA signatures are randomised, so two signatures of the same assembly differ in their
    /// bytes but not in what they say. The signature's identity is therefore what it vouches for, the
    /// assembly's hash and the signer's public key, and an unchanged game logic keeps its bundle name.</summary>
    static byte[] SignatureIdentity(byte[] assembly, SigningKey key)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData("ecdsa-p256-sha256-p1363 signature of "u8);
        hash.AppendData(SHA256.HashData(assembly));
        hash.AppendData(key.PublicKeyInfo);
        return hash.GetHashAndReset();
    }
}
