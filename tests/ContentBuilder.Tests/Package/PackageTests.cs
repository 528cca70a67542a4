using ContentBuilder.Tests.Support;

namespace ContentBuilder.Tests.Package;

/// <summary>The package data folder: one complete version, read the way the player reads it.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class PackageTests(BuiltContent content) : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string Out => folder["package"];

    BuilderRun Package(params string[] more) =>
        BuilderRun.Of(["package", "--version", BuiltContent.Version, "--from", content.Root, "--out", Out, .. more]);

    [Theory]
    [InlineData("")]
    [InlineData("http://127.0.0.1:9000")]
    [InlineData("http://127.0.0.1:9000,https://cdn.example.com/content")]
    public void The_server_list_has_a_header_the_servers_then_every_bundle_of_the_version(string serverList)
    {
        string[] servers = serverList.Split(',', StringSplitOptions.RemoveEmptyEntries);
        Package(servers.Length == 0 ? [] : ["--servers", serverList]).Succeeded();

        string text = File.ReadAllText(Path.Combine(Out, "http.dat"));
        Assert.False(text.StartsWith("http", StringComparison.Ordinal), "the first line is a header the player drops");
        var (readServers, packaged) = PlayerServerList.Read(text);
        Assert.Equal(servers, readServers);
        Assert.Equal(content.Records.Select(r => r.BundleFile), packaged);
    }

    [Fact]
    public void The_package_holds_the_manifest_the_version_and_identical_bundles()
    {
        Package().Succeeded();
        Assert.Equal(content.ManifestText, File.ReadAllText(Path.Combine(Out, "res", $"manifest_{BuiltContent.Version}.dat")));
        Assert.Equal(BuiltContent.Version, File.ReadAllText(Path.Combine(Out, "manifest_version.dat")).Trim());
        foreach (var record in content.Records)
            Assert.Equal(File.ReadAllBytes(content.PathOf(record.BundleFile)), File.ReadAllBytes(Path.Combine(Out, record.BundleFile)));
        Assert.Empty(Directory.EnumerateFiles(Out, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_version_the_content_root_does_not_hold_fails_with_what_to_build()
    {
        var run = BuilderRun.Of("package", "--version", "9.9.9", "--from", content.Root, "--out", Out);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no content version 9.9.9", run.Error);
        Assert.Contains("build --version 9.9.9", run.Error);
        Assert.False(Directory.Exists(Out) && Directory.EnumerateFileSystemEntries(Out).Any());
    }

    [Fact]
    public void A_manifest_naming_a_missing_bundle_fails_before_anything_is_written()
    {
        using var damaged = new TempFolder();
        TestContent.CopyTree(content.Root, damaged.Path);
        File.Delete(Path.Combine(damaged.Path, content.RecordOf("ui").BundleFile));
        var run = BuilderRun.Of("package", "--version", BuiltContent.Version, "--from", damaged.Path, "--out", Out);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(content.RecordOf("ui").BundleFile, run.Error);
        Assert.False(File.Exists(Path.Combine(Out, "http.dat")));
    }
}
