using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Makes a bundle file from a bundle's sources, and its file name: the bundle's name, "_", the first
/// <see cref="HashDigits"/> hexadecimal digits of a hash of its content, and ".ab". The player takes a
/// file that exists under a bundle's name for current, so any change of content must change the name,
/// and an unchanged bundle keeps its name so players do not fetch it again.
/// </summary>
public static class BundleAssembler
{
    /// <summary>Ending of every bundle file name.</summary>
    public const string Extension = ".ab";

    /// <summary>Hexadecimal digits of the content hash in a file name.</summary>
    public const int HashDigits = 8;

    /// <summary>Changes whenever the way names are hashed or bundles are laid out changes, so that
    /// such a change renames every bundle rather than leaving old files under current names.</summary>
    static readonly byte[] NameScheme = "bundle-name v1; container GSBF 1"u8.ToArray();

    /// <summary>The assets of <paramref name="source"/> (after the game-logic assets when it carries
    /// them), made from its files in ordinal order.</summary>
    public static IReadOnlyList<BundleAsset> CollectAssets(BundleSource source, IReadOnlyList<BundleAsset> gameLogicAssets)
    {
        var assets = new List<BundleAsset>();
        if (source.Settings.GameLogic) assets.AddRange(gameLogicAssets);
        foreach (var (relative, full) in ContentSources.AssetFiles(source))
        {
            foreach (var asset in AssetRecipes.Make(relative, full))
            {
                if (assets.Any(a => a.Name == asset.Name))
                    throw new BuildFailure($"{full}: the asset \"{asset.Name}\" is made twice in bundle {source.Name}", "rename one of the source files");
                assets.Add(asset);
            }
        }
        if (assets.Count == 0) throw new BuildFailure($"{source.Folder}: bundle {source.Name} has no assets", "add files or remove the bundle");
        return assets;
    }

    /// <summary>The bundle file of <paramref name="assets"/>, in their order.</summary>
    public static BuiltBundle Assemble(BundleSource source, IReadOnlyList<BundleAsset> assets)
    {
        var writer = new BundleWriter();
        foreach (var asset in assets) writer.Add(asset.Name, asset.Kind, asset.Bytes);
        return new BuiltBundle(source, FileNameFor(source.Name, assets), writer.ToArray(), assets);
    }

    /// <summary>"&lt;bundle name&gt;_&lt;content hash&gt;.ab": the hash covers, in order, each asset's
    /// name, kind and identity.</summary>
    public static string FileNameFor(string bundleName, IReadOnlyList<BundleAsset> assets)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(NameScheme);
        Span<byte> length = stackalloc byte[4];
        foreach (var asset in assets)
        {
            byte[] name = Encoding.UTF8.GetBytes(asset.Name);
            BinaryPrimitives.WriteInt32LittleEndian(length, name.Length);
            hash.AppendData(length);
            hash.AppendData(name);
            hash.AppendData([(byte)asset.Kind]);
            hash.AppendData(asset.Identity);
        }
        return bundleName + "_" + Convert.ToHexStringLower(hash.GetHashAndReset())[..HashDigits] + Extension;
    }

    /// <summary>Writes <paramref name="bundle"/> below <paramref name="root"/>. A file already there
    /// under that name is kept when it holds the same content (same assets, and a signature of the same
    /// assembly by the same key); a file that holds anything else is never overwritten, because players
    /// may already hold it under that name: that is a <see cref="BuildFailure"/>.</summary>
    /// <returns>True when the file was written, false when an equal file was already there.</returns>
    public static bool Publish(string root, BuiltBundle bundle, SigningKey key)
    {
        string path = ContentRootLayout.PathOf(root, bundle.FileName, $"bundle {bundle.Source.Name}");
        if (!File.Exists(path))
        {
            AtomicFile.WriteAllBytes(path, bundle.Bytes);
            return true;
        }
        if (HoldsSameContent(path, bundle, key)) return false;
        throw new BuildFailure($"{path} already exists with other content than bundle {bundle.Source.Name} would have under that name",
            "the file was changed after it was built (or two contents share a name hash); delete the file if no player can hold it yet, or build into a fresh content root");
    }

    static bool HoldsSameContent(string path, BuiltBundle bundle, SigningKey key)
    {
        if (File.ReadAllBytes(path).AsSpan().SequenceEqual(bundle.Bytes)) return true;
        if (!Bundle.TryLoadFromFile(path, out var existing, out _)) return false;
        try
        {
            if (existing!.Assets.Count != bundle.Assets.Count) return false;
            byte[]? existingAssembly = null;
            for (int i = 0; i < bundle.Assets.Count; i++)
            {
                var ours = bundle.Assets[i];
                var theirs = existing.Assets[i];
                if (theirs.Name != ours.Name || theirs.Kind != ours.Kind) return false;
                if (!existing.TryLoadAssetBytes(theirs.Name, out var bytes, out _)) return false;
                if (ours.Name == AssemblySignature.AssemblyAsset) existingAssembly = bytes;
                bool same = ours.Name == AssemblySignature.SignatureAsset
                    ? existingAssembly != null && key.Verify(existingAssembly, bytes!)
                    : bytes!.AsSpan().SequenceEqual(ours.Bytes);
                if (!same) return false;
            }
            return true;
        }
        finally
        {
            existing!.Unload(true);
        }
    }
}
