using Engine;
using ContentBuilder.Tests.Support;
using ContentServer;

namespace ContentBuilder.Tests.Serving;

/// <summary>The development content server, on 127.0.0.1, serves a built content root the way the
/// player asks for it: the version request, the manifest and every bundle.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class ContentServerTests(BuiltContent content)
{
    [Fact]
    public async Task A_built_content_root_is_served_as_the_player_asks_for_it()
    {
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = content.Root, Seed = 1 });
        using var http = new HttpClient();

        string reply = await http.GetStringAsync($"{server.BaseUrl}/rs_{Guid.NewGuid():N}_re/1.0.1.dat");
        var lines = reply.Split('\n');
        Assert.Equal(BuiltContent.Version, lines[0]);

        string manifest = await http.GetStringAsync($"{server.BaseUrl}/res/manifest_{lines[0]}.dat");
        Assert.Equal(content.ManifestText, manifest);

        foreach (var record in ContentManifest.Parse(manifest, "served manifest"))
        {
            byte[] bundle = await http.GetByteArrayAsync($"{server.BaseUrl}/{record.BundleFile}");
            Assert.Equal(record.Size, bundle.Length);
            Assert.Equal(File.ReadAllBytes(content.PathOf(record.BundleFile)), bundle);
        }
    }
}
