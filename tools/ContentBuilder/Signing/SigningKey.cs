using System.Security.Cryptography;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The ECDSA P-256 key pair that signs the game-logic assembly. The private key is a PKCS#8 PEM file
/// that never enters the repository: by default "keys/dev-private.pem" at the repository root (the
/// folder is ignored by git), created on first use and readable by its owner only. The public key is
/// written beside it as a SubjectPublicKeyInfo PEM ("dev-public.pem"); the player's build setting
/// takes that text, and the shell checks the signature with it before it runs downloaded code.
/// </summary>
public sealed class SigningKey : IDisposable
{
    /// <summary>File name of the development private key.</summary>
    public const string DevelopmentKeyFile = "dev-private.pem";

    /// <summary>File name of the public key of the development key.</summary>
    public const string DevelopmentPublicKeyFile = "dev-public.pem";

    const string NistP256Oid = "1.2.840.10045.3.1.7";

    readonly ECDsa key;

    SigningKey(ECDsa key, string privateKeyPath, bool created)
    {
        this.key = key;
        PrivateKeyPath = privateKeyPath;
        PublicKeyPath = PublicKeyPathFor(privateKeyPath);
        WasCreated = created;
        PublicKeyPem = key.ExportSubjectPublicKeyInfoPem() + "\n";
        PublicKeyInfo = key.ExportSubjectPublicKeyInfo();
    }

    /// <summary>The private key file.</summary>
    public string PrivateKeyPath { get; }

    /// <summary>The public key file written beside it.</summary>
    public string PublicKeyPath { get; }

    /// <summary>True when this run made the key.</summary>
    public bool WasCreated { get; }

    /// <summary>The public key as PEM ("-----BEGIN PUBLIC KEY-----"), ending in a line feed.</summary>
    public string PublicKeyPem { get; }

    /// <summary>The public key as DER SubjectPublicKeyInfo bytes.</summary>
    public byte[] PublicKeyInfo { get; }

    /// <summary>Where the public key of <paramref name="privateKeyPath"/> goes: "x-private.pem" gives
    /// "x-public.pem", any other "name.pem" gives "name-public.pem".</summary>
    public static string PublicKeyPathFor(string privateKeyPath)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(privateKeyPath))!;
        string stem = Path.GetFileNameWithoutExtension(privateKeyPath);
        if (stem.EndsWith("-private", StringComparison.Ordinal)) stem = stem[..^"-private".Length];
        return Path.Combine(dir, stem + "-public.pem");
    }

    /// <summary>Loads the key at <paramref name="privateKeyPath"/>, or makes a new one there when no
    /// file exists; then writes the public key file (only when its text changed).</summary>
    public static SigningKey LoadOrCreate(string privateKeyPath)
    {
        string path = Path.GetFullPath(privateKeyPath);
        bool created = !File.Exists(path);
        var key = created ? Create(path) : Load(path);
        var signingKey = new SigningKey(key, path, created);
        try
        {
            TextFiles.WriteIfChanged(signingKey.PublicKeyPath, signingKey.PublicKeyPem);
        }
        catch
        {
            signingKey.Dispose();
            throw;
        }
        return signingKey;
    }

    static ECDsa Load(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            // Exporting the private part fails for a file that holds only a public key.
            if (key.ExportParameters(includePrivateParameters: true).Curve.Oid.Value != NistP256Oid)
                throw new BuildFailure($"signing key {path} is not a P-256 key", "give --key a P-256 key, or delete the file so that a new development key is made");
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new BuildFailure($"signing key {path} is not a PEM EC private key: {e.Message}",
                "give --key a PKCS#8 PEM file (\"-----BEGIN PRIVATE KEY-----\"), or delete the file so that a new development key is made", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Makes a key and writes it so that only its owner can read it, from the first byte on.</summary>
    static ECDsa Create(string path)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string temp = AtomicFile.CreateTempPath(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(key.ExportPkcs8PrivateKeyPem() + "\n");
            AtomicFile.Replace(temp, path);
            return key;
        }
        catch
        {
            File.Delete(temp);
            key.Dispose();
            throw;
        }
    }

    /// <summary>The signature of <paramref name="data"/> (see <see cref="AssemblySignature"/>).</summary>
    public byte[] Sign(ReadOnlySpan<byte> data) =>
        key.SignData(data, AssemblySignature.Hash, AssemblySignature.Format);

    /// <summary>True when <paramref name="signature"/> is this key's signature of <paramref name="data"/>.</summary>
    public bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature) =>
        key.VerifyData(data, signature, AssemblySignature.Hash, AssemblySignature.Format);

    public void Dispose() => key.Dispose();
}
