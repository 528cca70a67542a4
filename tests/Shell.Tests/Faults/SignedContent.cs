using System.Text;
using Engine;
using Shell.Tests.BootNetwork;
using Shell.Tests.Support;

namespace Shell.Tests.Faults;

/// <summary>
/// Content version <see cref="Version"/> served by the development content server, signed with the
/// key the test shell trusts: the version reply, the manifest, its signed file list and three
/// bundles — the game logic and a menu that depends on it (both fetched at start-up) and a song
/// fetched on demand.
/// </summary>
public sealed class SignedContent : IDisposable
{
    public const string Version = "2.0.0";
    public const string VersionReplyName = "versions/1.0.0.dat";
    public const string ManifestName = "res/manifest_" + Version + ".dat";
    public static readonly string SidecarName = ContentLayout.SidecarName(Version);
    public const string SongAsset = "Music/song.txt";

    public readonly ServedContent Served;
    public readonly Dictionary<string, byte[]> Bundles;

    public SignedContent(int latencyMs = 0)
    {
        Served = new ServedContent(latencyMs);
        Bundles = new Dictionary<string, byte[]>
        {
            ["common_1.ab"] = ContentKey.Trusted.GameLogicBundle(ContentKey.MinimalGameLogic.Value),
            ["ui/menu_1.ab"] = MakeBundle("Assets/Resources/Prefabs/Menu.prefab", 20_000, seed: 2),
            ["music/song_1.ab"] = MakeTextBundle("Assets/Resources/" + SongAsset, new string('♪', 6_000)),
        };
        string manifest =
            $"common_1.ab\nAssets/Resources/dll.bytes\n{Bundles["common_1.ab"].Length}\n0\n\n" +
            $"ui/menu_1.ab\nAssets/Resources/Prefabs/Menu.prefab\n{Bundles["ui/menu_1.ab"].Length}\n0\n0\n" +
            $"music/song_1.ab\nAssets/Resources/{SongAsset}\n{Bundles["music/song_1.ab"].Length}\n3\n0\n";
        byte[] manifestBytes = Encoding.UTF8.GetBytes(manifest);
        Served.VersionReply(Version + "\ncs").Serve(ManifestName, manifestBytes)
            .Serve(SidecarName, ContentSidecar.Write(Version, manifestBytes, Bundles.Select(b => (b.Key, b.Value)), ContentKey.Trusted.Sign));
        foreach (var (name, bytes) in Bundles) Served.Serve(name, bytes);
    }

    public ContentServer.ContentServerHost Server => Served.Server;
    public string BaseUrl => Served.BaseUrl;

    /// <summary>The bundles fetched before the game starts.</summary>
    public static readonly string[] StartupSet = ["common_1.ab", "ui/menu_1.ab"];

    /// <summary>True for a bundle's name below the content root.</summary>
    public static bool IsBundle(string name) => name.EndsWith(".ab", StringComparison.Ordinal);

    /// <summary>Every start-up bundle lies whole in the persistent data folder of <paramref name="rig"/>.</summary>
    public void AssertStartupSetStored(BootRig rig)
    {
        foreach (var name in StartupSet) Assert.Equal(Bundles[name], File.ReadAllBytes(rig.PersistentPath(name)));
    }

    /// <summary>Nothing half-received, and no start-up bundle that is not the served one, lies in the data folder.</summary>
    public void AssertNothingDamagedKept(BootRig rig)
    {
        var leftovers = Directory.EnumerateFiles(rig.Shell.PersistentData, "*.tmp", SearchOption.AllDirectories).ToList();
        Assert.True(leftovers.Count == 0, "temporary files left behind: " + string.Join(", ", leftovers));
        foreach (var (name, bytes) in Bundles)
            if (File.Exists(rig.PersistentPath(name))) Assert.Equal(bytes, File.ReadAllBytes(rig.PersistentPath(name)));
    }

    static byte[] MakeBundle(string asset, int size, int seed)
    {
        var payload = new byte[size];
        new Random(seed).NextBytes(payload);
        var writer = new BundleWriter();
        writer.Add(asset, AssetKind.Bytes, payload, compress: false);
        return writer.ToArray();
    }

    static byte[] MakeTextBundle(string asset, string text)
    {
        var writer = new BundleWriter();
        writer.Add(asset, AssetKind.Text, Encoding.UTF8.GetBytes(text), compress: false);
        return writer.ToArray();
    }

    public void Dispose() => Served.Dispose();
}
