using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// The signed list of a content version's files, "res/manifest_&lt;version&gt;.files" beside its
/// manifest: the manifest's SHA-256 and size, and each bundle's file name, byte size and SHA-256,
/// signed with the content key (ECDSA P-256 over SHA-256, the same key as the game logic's signature).
/// The content builder writes it; the shell reads it before it trusts a downloaded manifest or bundle.
/// One type for both sides, so the format is written down once.
/// <code>
/// content-files 1
/// version 2.0.0
/// manifest 9f86d0…(64 hex) 1432
/// bundle 2c26b4…(64 hex) 48213 common_3f2a9c1e.ab
/// …
/// signature MEUCIQ…(base64 of the 64-byte r||s signature of every byte above this line)
/// </code>
/// Lines end with a bare LF; names are safe relative names (<see cref="SafePath"/>).
/// </summary>
public sealed class ContentSidecar
{
    /// <summary>First line of every sidecar.</summary>
    public const string Magic = "content-files 1";

    /// <summary>Most bytes a sidecar may have (about 100,000 bundles).</summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>Bytes of a signature: r and s of P-256, 32 bytes each.</summary>
    public const int SignatureLength = 64;

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>One listed file.</summary>
    public readonly record struct FileEntry(long Size, byte[] Sha256);

    ContentSidecar(string version, FileEntry manifest, Dictionary<string, FileEntry> bundles, string digest)
    {
        Version = version;
        Digest = digest;
        Manifest = manifest;
        Bundles = bundles;
    }

    /// <summary>The content version it lists.</summary>
    public string Version { get; }

    /// <summary>SHA-256 of the whole sidecar as read, in lower-case hexadecimal: names this exact list,
    /// also when a version was built again.</summary>
    public string Digest { get; }

    /// <summary>Size and hash of the manifest.</summary>
    public FileEntry Manifest { get; }

    /// <summary>Bundle file name → its size and hash.</summary>
    public IReadOnlyDictionary<string, FileEntry> Bundles { get; }

    /// <summary>The sidecar's name below the content root, beside "res/manifest_&lt;version&gt;.dat".</summary>
    public static string NameFor(string version) => "res/manifest_" + version + ".files";

    // ---------------------------------------------------------------- Writing

    /// <summary>The signed sidecar of <paramref name="version"/>: <paramref name="manifest"/>'s bytes and
    /// the bundles (name, bytes) it lists, signed by <paramref name="sign"/> (64-byte r||s signature).</summary>
    public static byte[] Write(string version, ReadOnlySpan<byte> manifest, IEnumerable<(string Name, byte[] Bytes)> bundles, Func<byte[], byte[]> sign)
    {
        if (!SafePath.IsSafeSegment(version)) throw new ArgumentException($"unsafe content version {LogText.Quote(version)}", nameof(version));
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        sb.Append("version ").Append(version).Append('\n');
        sb.Append("manifest ").Append(Convert.ToHexStringLower(SHA256.HashData(manifest))).Append(' ').Append(manifest.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (name, bytes) in bundles)
        {
            string? problem = SafePath.FindProblem(name) ?? (name.Contains(' ') ? "it contains a space" : null);
            if (problem != null) throw new ArgumentException($"bundle name {LogText.Quote(name)} cannot be listed: {problem}");
            sb.Append("bundle ").Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append(' ')
              .Append(bytes.LongLength.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(name).Append('\n');
        }
        byte[] body = StrictUtf8.GetBytes(sb.ToString());
        byte[] signature = sign(body);
        if (signature.Length != SignatureLength) throw new ArgumentException($"a signature has {SignatureLength} bytes, not {signature.Length}");
        return [.. body, .. StrictUtf8.GetBytes("signature " + Convert.ToBase64String(signature) + "\n")];
    }

    // ---------------------------------------------------------------- Reading

    /// <summary>Reads and checks a sidecar: the format, then the signature with
    /// <paramref name="publicKeyPem"/> (SubjectPublicKeyInfo PEM). False, with the reason, for
    /// anything that does not hold; nothing of a sidecar that fails is returned.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, string publicKeyPem, out ContentSidecar? sidecar, out string? error)
    {
        error = Read(bytes, publicKeyPem, out sidecar);
        return error == null;
    }

    static string? Read(ReadOnlySpan<byte> bytes, string publicKeyPem, out ContentSidecar? sidecar)
    {
        sidecar = null;
        if (bytes.Length > MaxBytes) return $"it has {bytes.Length} bytes, more than {MaxBytes}";
        int cut = bytes.LastIndexOf("\nsignature "u8);
        if (cut < 0 || bytes.Length == 0 || bytes[^1] != (byte)'\n') return "it has no signature line at its end";
        var body = bytes[..(cut + 1)];
        string signatureText;
        string text;
        try
        {
            text = StrictUtf8.GetString(body);
            signatureText = StrictUtf8.GetString(bytes[(cut + 11)..^1]);
        }
        catch (DecoderFallbackException) { return "it is not UTF-8 text"; }

        byte[] signature;
        try { signature = Convert.FromBase64String(signatureText); }
        catch (FormatException) { return "its signature is not base64"; }
        if (signature.Length != SignatureLength) return $"its signature has {signature.Length} bytes, not {SignatureLength}";
        if (string.IsNullOrWhiteSpace(publicKeyPem)) return "no content key is set in this build to check it with";
        using (var key = ECDsa.Create())
        {
            try { key.ImportFromPem(publicKeyPem); }
            catch (Exception e) when (e is ArgumentException or CryptographicException) { return "the content key of this build is not a valid public key PEM: " + e.Message; }
            if (!key.VerifyData(body, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                return "its signature does not match the content key";
        }
        return Parse(text, Convert.ToHexStringLower(SHA256.HashData(bytes)), out sidecar);
    }

    static string? Parse(string text, string digest, out ContentSidecar? sidecar)
    {
        sidecar = null;
        var lines = text[..^1].Split('\n');
        if (lines.Length < 3 || lines[0] != Magic) return $"line 1 is not \"{Magic}\"";
        if (!lines[1].StartsWith("version ", StringComparison.Ordinal) || !SafePath.IsSafeSegment(lines[1][8..])) return "line 2 names no valid version";
        var parts = lines[2].Split(' ');
        if (parts.Length != 3 || parts[0] != "manifest" || !TryEntry(parts[1], parts[2], out var manifest)) return "line 3 is not a valid manifest line";
        var bundles = new Dictionary<string, FileEntry>(StringComparer.Ordinal);
        for (int i = 3; i < lines.Length; i++)
        {
            parts = lines[i].Split(' ', 4);
            if (parts.Length != 4 || parts[0] != "bundle" || !TryEntry(parts[1], parts[2], out var entry) || SafePath.FindProblem(parts[3]) != null)
                return $"line {i + 1} is not a valid bundle line";
            if (!bundles.TryAdd(parts[3], entry)) return $"line {i + 1} lists {LogText.Quote(parts[3])} a second time";
        }
        sidecar = new ContentSidecar(lines[1][8..], manifest, bundles, digest);
        return null;
    }

    static bool TryEntry(string hash, string size, out FileEntry entry)
    {
        entry = default;
        if (hash.Length != 64 || !long.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out long n)) return false;
        try { entry = new FileEntry(n, Convert.FromHexString(hash)); return true; }
        catch (FormatException) { return false; }
    }

    // ---------------------------------------------------------------- Checking

    /// <summary>Why <paramref name="manifest"/> is not the manifest this sidecar lists (or lists a
    /// bundle the sidecar does not), or null when it is.</summary>
    public string? CheckManifest(ReadOnlySpan<byte> manifest, IEnumerable<string> bundleNames)
    {
        foreach (var name in bundleNames)
            if (!Bundles.ContainsKey(name)) return $"the manifest lists the bundle {LogText.Quote(name)}, which the signed file list does not";
        if (manifest.Length != Manifest.Size || !SHA256.HashData(manifest).AsSpan().SequenceEqual(Manifest.Sha256))
            return "the manifest is not the one the signed file list names (its size or hash differs)";
        return null;
    }

    /// <summary>Why the file at <paramref name="path"/> is not the bundle <paramref name="name"/> as
    /// listed, or null when it is. Reads the file once, in pieces.</summary>
    public string? CheckFile(string name, string path)
    {
        if (!Bundles.TryGetValue(name, out var entry)) return $"the signed file list does not list {LogText.Quote(name)}";
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (file.Length != entry.Size) return $"it has {file.Length} bytes, the signed file list says {entry.Size}";
        if (!SHA256.HashData(file).AsSpan().SequenceEqual(entry.Sha256)) return "its SHA-256 differs from the signed file list";
        return null;
    }
}
