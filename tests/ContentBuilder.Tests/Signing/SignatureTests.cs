using System.Security.Cryptography;
using ContentBuilder.Tests.Support;

namespace ContentBuilder.Tests.Signing;

/// <summary>The game logic's signature: it verifies with the public key the build wrote, and with
/// nothing else.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class SignatureTests(BuiltContent content)
{
    (byte[] Assembly, byte[] Signature) ReadGameLogic() =>
        (content.ReadAsset("common", "Assets/Resources/dll.bytes"), content.ReadAsset("common", "Assets/Resources/dll.sig"));

    [Fact]
    public void The_bundle_holds_the_game_logic_assembly_unchanged()
    {
        Assert.Equal(File.ReadAllBytes(TestContent.GameLogicDll), ReadGameLogic().Assembly);
    }

    [Fact]
    public void The_signature_verifies_with_the_written_public_key_using_the_standard_library_alone()
    {
        var (assembly, signature) = ReadGameLogic();
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(content.PublicKeyPath));
        Assert.Equal("1.2.840.10045.3.1.7", key.ExportParameters(false).Curve.Oid.Value);   // P-256
        Assert.Equal(64, signature.Length);
        Assert.True(key.VerifyData(assembly, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        Assert.True(AssemblySignature.Verify(assembly, signature, File.ReadAllText(content.PublicKeyPath)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(-1)]
    public void A_changed_assembly_fails_verification(int position)
    {
        var (assembly, signature) = ReadGameLogic();
        int at = position >= 0 ? position : assembly.Length + position;
        assembly[at] ^= 0x01;
        Assert.False(AssemblySignature.Verify(assembly, signature, File.ReadAllText(content.PublicKeyPath)));
    }

    [Fact]
    public void Another_key_or_a_damaged_signature_fails_verification()
    {
        var (assembly, signature) = ReadGameLogic();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.False(AssemblySignature.Verify(assembly, signature, other.ExportSubjectPublicKeyInfoPem()));

        var damaged = (byte[])signature.Clone();
        damaged[10] ^= 0x80;
        Assert.False(AssemblySignature.Verify(assembly, damaged, File.ReadAllText(content.PublicKeyPath)));
        Assert.False(AssemblySignature.Verify(assembly, signature[..63], File.ReadAllText(content.PublicKeyPath)));
    }

    [Fact]
    public void The_private_key_is_a_pkcs8_file_only_its_owner_can_read()
    {
        string pem = File.ReadAllText(content.KeyPath);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", pem);
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", File.ReadAllText(content.PublicKeyPath));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(content.KeyPath));
        Assert.Contains("made a new signing key", content.Run.Output);
    }
}
