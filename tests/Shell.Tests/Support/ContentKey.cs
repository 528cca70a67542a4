using System.Security.Cryptography;
using Engine;

namespace Shell.Tests.Support;

/// <summary>A signing key made for one test, and the game-logic bundles it signs: the assembly as
/// "Assets/Resources/dll.bytes", its ECDSA P-256 signature as "Assets/Resources/dll.sig".</summary>
public sealed class ContentKey : IDisposable
{
    readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The key the test harness makes the shell trust.</summary>
    public static readonly ContentKey Trusted = new();

    public string PublicPem => key.ExportSubjectPublicKeyInfoPem();

    public byte[] Sign(byte[] data) => key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>A bundle holding <paramref name="assembly"/> and its signature (or the given
    /// signature bytes, or none), after any assets listed in <paramref name="before"/>.</summary>
    public byte[] GameLogicBundle(byte[] assembly, byte[]? signature = null, bool signed = true, params (string Name, byte[] Bytes)[] before)
    {
        var writer = new BundleWriter();
        foreach (var (name, bytes) in before) writer.Add(name, AssetKind.Bytes, bytes, compress: false);
        writer.Add(ScriptRuntimeManager.AssemblyAsset, AssetKind.Bytes, assembly);
        if (signed) writer.Add("Assets/Resources/dll.sig", AssetKind.Bytes, signature ?? Sign(assembly), compress: false);
        return writer.ToArray();
    }

    /// <summary>Game logic whose entry point only logs that it ran.</summary>
    public static readonly Lazy<byte[]> MinimalGameLogic = new(() => ScriptFixture.Compile("""
        public static class MainManager
        {
            public static void Init() => Engine.Log.Info("fixture: MainManager.Init ran");
        }
        """));

    public void Dispose() => key.Dispose();
}
