using System.Security.Cryptography;

namespace Shell;

/// <summary>
/// Checks the signature that travels with the downloaded game logic: ECDSA on the NIST P-256
/// curve over the SHA-256 of the assembly's bytes exactly as stored, written as the 64 bytes
/// r ‖ s (IEEE P1363), checked against the public key of the app's build settings.
/// </summary>
static class GameLogicSignature
{
    /// <summary>The asset path of the signature, the asset after the assembly in its bundle.</summary>
    public const string SignatureAsset = "Assets/Resources/dll.sig";

    const int SignatureLength = 64;

    /// <summary>Null when <paramref name="signature"/> is a valid signature of <paramref name="assembly"/>
    /// by the build's content key; otherwise why the game logic is refused.</summary>
    public static string? Problem(byte[] assembly, byte[]? signature, string publicKeyPem)
    {
        if (string.IsNullOrWhiteSpace(publicKeyPem))
            return "the app has no content public key to check the game logic's signature with";
        if (signature == null)
            return $"the game logic's bundle holds no signature ({SignatureAsset})";
        if (signature.Length != SignatureLength)
            return $"the game logic's signature has {signature.Length} bytes instead of {SignatureLength}";
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(publicKeyPem);
        }
        catch (ArgumentException e)
        {
            return $"the app's content public key cannot be read: {e.Message}";
        }
        return key.VerifyData(assembly, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : "the game logic's signature does not match its bytes and the app's content key";
    }
}
