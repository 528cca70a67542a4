namespace Engine.Tests.Web;

/// <summary>A small content root on disk: a version reply, a manifest, two bundles (one in a subfolder),
/// a temporary file of an unfinished write, and a secret beside the root that must never be served.</summary>
public sealed class ContentRootFixture : IDisposable
{
    readonly DirectoryInfo outer = Directory.CreateTempSubdirectory("contentroot");

    public ContentRootFixture()
    {
        Root = Path.Combine(outer.FullName, "root");
        Put("versions/1.0.0.dat", "1.0.7\nlocal"u8.ToArray());
        Put("res/manifest_1.0.7.dat", "a.ab\nAssets/Resources/dll.bytes\n300000\n0\n\n"u8.ToArray());
        Put("a.ab", BundleBytes);
        Put("sub/b.ab", TestHttpServer.Pattern(1000));
        Put("sub/.b.ab.0123.tmp", [1, 2, 3]);
        File.WriteAllText(Path.Combine(outer.FullName, "secret.txt"), "secret");
    }

    public static readonly byte[] BundleBytes = TestHttpServer.Pattern(300000);

    public string Root { get; }

    public const string Tag = "0123456789abcdef0123456789abcdef";

    public static string VersionPath(string appVersion, string tag = Tag) => $"/rs_{tag}_re/{appVersion}.dat";

    public void Put(string name, byte[] bytes)
    {
        string path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose() => outer.Delete(recursive: true);
}
