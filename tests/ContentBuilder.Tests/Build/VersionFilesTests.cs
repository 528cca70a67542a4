using ContentBuilder.Tests.Support;

namespace ContentBuilder.Tests.Build;

/// <summary>The files that point players at a version: the version replies, "manifest_version.dat" and
/// the content root's "http.dat".</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class VersionFilesTests(BuiltContent content)
{
    [Theory]
    [InlineData("1.0.0")]
    [InlineData("1.0.1")]
    public void Each_app_version_gets_a_two_line_reply_naming_the_version_and_a_server(string appVersion)
    {
        string reply = File.ReadAllText(content.PathOf($"versions/{appVersion}.dat"));
        var lines = reply.Replace("\r\n", "\n").Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Equal(BuiltContent.Version, lines[0]);
        Assert.Equal("cs", lines[1]);
    }

    [Fact]
    public void No_reply_is_written_for_an_app_version_that_was_not_asked_for()
    {
        Assert.Equal(["1.0.0.dat", "1.0.1.dat"], Directory.GetFiles(content.PathOf("versions")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void The_content_root_names_its_version_and_its_servers()
    {
        Assert.Equal(BuiltContent.Version, File.ReadAllText(content.PathOf("manifest_version.dat")).Trim());
        var (servers, files) = PlayerServerList.Read(File.ReadAllText(content.PathOf("http.dat")));
        Assert.Equal(BuiltContent.Servers, servers);
        Assert.Empty(files);
    }

    [Fact]
    public void No_temporary_file_of_an_atomic_write_is_left_behind()
    {
        Assert.DoesNotContain(Directory.EnumerateFiles(content.Root, "*", SearchOption.AllDirectories), f => Path.GetFileName(f).StartsWith('.'));
    }
}
