using ContentBuilder.Tests.Support;

namespace ContentBuilder.Tests.Cli;

/// <summary>What the command line refuses, with which exit code and message.</summary>
public sealed class CommandLineTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string Root => folder["root"];
    string Key => folder["keys/dev-private.pem"];

    void AssertNothingWritten() =>
        Assert.False(Directory.Exists(Root) && Directory.EnumerateFileSystemEntries(Root).Any(), "the content root was written to");

    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("/etc/x")]
    [InlineData("x\\..\\y")]
    [InlineData("c:x")]
    [InlineData(".hidden")]
    [InlineData(" 1.0.0")]
    [InlineData("1.0.0\n")]
    [InlineData("1,0")]
    public void Build_refuses_a_version_that_is_not_one_plain_name(string version)
    {
        var run = BuilderRun.Of(TestContent.BuildArgs(version, Root, Key));
        Assert.Equal(ExitCode.Usage, run.ExitCode);
        Assert.Contains("--version", run.Error);
        Assert.Contains("is not a usable version name", run.Error);
        AssertNothingWritten();
        Assert.False(File.Exists(Key), "no key is made for a refused command");
    }

    [Theory]
    [InlineData("--app-version", "../../x")]
    [InlineData("--app-version", "1.0.0,1.0.0")]
    [InlineData("--servers", "ftp://127.0.0.1")]
    [InlineData("--servers", "HTTP://127.0.0.1")]
    [InlineData("--servers", "http://127.0.0.1:8080/")]
    [InlineData("--servers", "http://127.0.0.1/?a=1")]
    [InlineData("--servers", "http://")]
    public void Build_refuses_bad_app_versions_and_server_urls_naming_the_option(string option, string value)
    {
        var run = BuilderRun.Of(TestContent.BuildArgs("1.0.0", Root, Key, null, option, value));
        Assert.Equal(ExitCode.Usage, run.ExitCode);
        Assert.Contains(option, run.Error);
        AssertNothingWritten();
    }

    [Theory]
    [InlineData("package", "--version", "../x", "--from", "root", "--out", "out")]
    [InlineData("package", "--version", "1.0.0", "--from", "root")]
    [InlineData("build", "--out", "root")]
    [InlineData("build", "--version", "1.0.0", "--out", "root", "--no-such-option")]
    [InlineData("publish")]
    [InlineData()]
    public void Bad_command_lines_exit_with_the_usage_code(params string[] args)
    {
        var run = BuilderRun.Of(args.Select(a => a is "root" or "out" ? folder[a] : a).ToArray());
        Assert.Equal(ExitCode.Usage, run.ExitCode);
        Assert.NotEqual("", run.Error.Trim());
    }

    [Fact]
    public void Help_lists_the_commands_and_options()
    {
        var root = BuilderRun.Of("--help");
        Assert.Equal(0, root.ExitCode);
        Assert.Contains("build", root.Output);
        Assert.Contains("package", root.Output);
        var build = BuilderRun.Of("build", "--help");
        Assert.Equal(0, build.ExitCode);
        foreach (var option in new[] { "--version", "--out", "--servers", "--app-version", "--game-logic", "--key" })
            Assert.Contains(option, build.Output);
    }

    [Fact]
    public void A_missing_game_logic_assembly_is_a_build_failure_that_says_what_to_give()
    {
        var run = BuilderRun.Of(["build", "--version", "1.0.0", "--out", Root, "--key", Key, "--assets", TestContent.AssetsFolder, "--game-logic", folder["none.dll"]]);
        Assert.Equal(ExitCode.BuildFailed, run.ExitCode);
        Assert.Contains("none.dll does not exist", run.Error);
        Assert.Contains("what to do:", run.Error);
    }

    [Theory]
    [InlineData("not-an-assembly", "is not a .NET assembly")]
    [InlineData("Engine.dll", "has no type MainManager")]
    public void A_file_that_is_not_the_game_logic_is_refused_before_anything_is_signed(string file, string message)
    {
        string path = file == "Engine.dll" ? Path.Combine(AppContext.BaseDirectory, file) : folder[file];
        if (file != "Engine.dll") File.WriteAllText(path, "MZ but not really");
        var run = BuilderRun.Of(["build", "--version", "1.0.0", "--out", Root, "--key", Key, "--assets", TestContent.AssetsFolder, "--game-logic", path]);
        Assert.Equal(ExitCode.BuildFailed, run.ExitCode);
        Assert.Contains(message, run.Error);
        AssertNothingWritten();
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("public key only")]
    [InlineData("P-384 key")]
    public void A_key_file_that_is_not_a_P256_private_key_is_a_build_failure_naming_it(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Key)!);
        using var other = System.Security.Cryptography.ECDsa.Create(content == "P-384 key"
            ? System.Security.Cryptography.ECCurve.NamedCurves.nistP384 : System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        File.WriteAllText(Key, content switch
        {
            "garbage" => "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n",
            "public key only" => other.ExportSubjectPublicKeyInfoPem(),
            _ => other.ExportPkcs8PrivateKeyPem(),
        });
        var run = BuilderRun.Of(TestContent.BuildArgs("1.0.0", Root, Key));
        Assert.Equal(ExitCode.BuildFailed, run.ExitCode);
        Assert.Contains(Key, run.Error);
        Assert.Contains("signing key", run.Error);
        AssertNothingWritten();
    }

    [Theory]
    [InlineData("bundles/common/Resources/Sprites/note.sprite.json", "{ \"width\": 96, \"height\": 96, \"shape\": \"circle\", \"colour\": \"#FFFFFF\" }", "colour", true)]
    [InlineData("bundles/common/Resources/Sprites/note.sprite.json", "{ \"width\": 96, \"height\": 96, \"shape\": \"hexagon\", \"color\": \"#FFFFFF\" }", "unknown shape \"hexagon\"", true)]
    [InlineData("bundles/ui/bundle.json", "{ \"level\": 0, \"dependencies\": [\"nothing\"] }", "dependency \"nothing\" is not a bundle", true)]
    [InlineData("bundles/common/bundle.json", "{ \"level\": 0 }", "no bundle below", false)]
    [InlineData("bundles/ui/Resources/Scenes/GameScene.scene.json", "{ \"object\": { \"name\": \"x\" } }", "needs \"objects\"", true)]
    [InlineData("bundles/common/Resources/Data/songs.table.json", "{ \"rows\": [ }", "songs.table.json", true)]
    [InlineData("bundles/music/song1/Resources/Music/song1.song.json", "{ \"title\": \"x\", \"bpm\": 120, \"beats\": 600, \"notes\": [] }", "more than 2048 KiB", true)]
    [InlineData("bundles/music/song1/Resources/Music/song1.song.json", "{ \"title\": \"x\", \"bpm\": 120, \"patterns\": { \"a\": { \"drums\": \"K.h.\" } }, \"arrangement\": [\"a\"] }", "4 steps, not 16", true)]
    [InlineData("bundles/music/song1/Resources/Music/song1.song.json", "{ \"title\": \"x\", \"bpm\": 120, \"patterns\": { \"a\": { \"melody\": \"H5 . . . . . . . . . . . . . . .\" } }, \"arrangement\": [\"a\"] }", "\"H5\" is not a note name", true)]
    [InlineData("bundles/music/song1/Resources/Music/song1.song.json", "{ \"title\": \"x\", \"bpm\": 120, \"patterns\": { \"a\": { \"melody\": \"- . . . . . . . . . . . . . . .\" } }, \"arrangement\": [\"a\"] }", "no note sounds before it", true)]
    [InlineData("bundles/music/song1/Resources/Music/song1.song.json", "{ \"title\": \"x\", \"bpm\": 120, \"patterns\": {}, \"arrangement\": [\"b\"] }", "names the pattern \"b\"", true)]
    [InlineData("bundles/common/Resources/Data/songs.table.json", "{ \"columns\": [\"id\", \"title\"], \"rows\": [[\"x\"]] }", "row 1 has 1 cells for 2 columns", true)]
    [InlineData("bundles/music/song1/Resources/Music/song1.song.json", "{ \"title\": \"x\", \"bpm\": 120, \"beats\": 4, \"notes\": [ { \"beat\": 1, \"lane\": 7, \"pitch\": 60 } ] }", "lane 7", true)]
    [InlineData("bundles/ui/Resources/dll.bytes", "x", "is made by the builder", true)]
    [InlineData("bundles/ui/Resources/Sprites/note.png", "x", "\"Assets/Resources/Sprites/note.png\" is made by both bundle common and bundle ui", false)]
    public void Broken_content_sources_are_build_failures_that_say_what_is_wrong(string file, string text, string message, bool namesFile)
    {
        string assets = TestContent.CopyAssets(folder["assets"]);
        string path = Path.Combine(assets, file);
        File.WriteAllText(path, text);
        var run = BuilderRun.Of(TestContent.BuildArgs("1.0.0", Root, Key, assets));
        Assert.Equal(ExitCode.BuildFailed, run.ExitCode);
        Assert.Contains(message, run.Error);
        if (namesFile) Assert.Contains(Path.GetFileName(file), run.Error);
        Assert.False(File.Exists(Path.Combine(Root, "res", "manifest_1.0.0.dat")));
    }
}
