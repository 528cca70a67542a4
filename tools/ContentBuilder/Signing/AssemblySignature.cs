using System.Security.Cryptography;

namespace ContentBuilder;

/// <summary>
/// How the game-logic assembly is signed: ECDSA on the NIST P-256 curve over the SHA-256 of the
/// assembly's bytes exactly as stored in "Assets/Resources/dll.bytes", the signature written as the
/// 64 bytes r ‖ s (IEEE P1363, each half big-endian) in "Assets/Resources/dll.sig", the asset right
/// after the assembly in the same bundle.
/// </summary>
public static class AssemblySignature
{
    /// <summary>The asset path of the game-logic assembly; the first asset of its bundle.</summary>
    public const string AssemblyAsset = "Assets/Resources/dll.bytes";

    /// <summary>The asset path of its signature; the second asset of the same bundle.</summary>
    public const string SignatureAsset = "Assets/Resources/dll.sig";

    /// <summary>The signature's length in bytes.</summary>
    public const int SignatureLength = 64;

    internal static readonly HashAlgorithmName Hash = HashAlgorithmName.SHA256;
    internal const DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    /// <summary>True when <paramref name="signature"/> is a valid signature of <paramref name="assembly"/>
    /// by the key whose public half is <paramref name="publicKeyPem"/>; false for any other bytes,
    /// including a signature of the wrong length. Throws <see cref="ArgumentException"/> when the PEM
    /// text holds no public key.</summary>
    public static bool Verify(ReadOnlySpan<byte> assembly, ReadOnlySpan<byte> signature, string publicKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(publicKeyPem);
        return signature.Length == SignatureLength && key.VerifyData(assembly, signature, Hash, Format);
    }
}
