/*
 * Runs whole builds into temporary content roots and compares the bundle file names, manifests and
 * version files they leave. A typical test builds once, changes a source with Edit or swaps the
 * key or root, builds again and compares the two maps that Build returns. The order matters: what
 * the first build wrote must be read before the second one runs. Builds that should be refused go
 * straight to BuilderRun, because Build expects success.
 */
using Engine;
using ContentBuilder.Tests.Support;

namespace ContentBuilder.Tests.Build;

/// <summary>
/// Bundle names follow content: the player takes a file under a known name for current, so a changed
/// bundle must get a new name, and an unchanged one must keep its name so players do not fetch it
/// again. Builds of new versions add to a content root and never take away.
/// </summary>
public sealed class BundleNamingTests : IDisposable
{
    readonly TempFolder folder = new();
    /// <summary>
    /// A private copy of the sources, so Edit can change them without affecting other tests.
    /// </summary>
    readonly string assets;

    public BundleNamingTests()
    {
        assets = TestContent.CopyAssets(folder["assets"]);
    }

    public void Dispose() => folder.Dispose();

    string Root => folder["root"];
    /// <summary>
    /// Stays the same for the builds of a test unless one is given its own key, because the common
    /// bundle's name changes with the key.
    /// </summary>
    string Key => folder["keys/dev-private.pem"];

    /// <summary>
    /// Builds one version and returns its bundles as a map from the name without hash to the full
    /// file name, read from the manifest just written. The sources are always the private copy,
    /// with any edits made so far.
    /// </summary>
    Dictionary<string, string> Build(string version, string? root = null, string? key = null, params string[] more)
    {
        BuilderRun.Of(TestContent.BuildArgs(version, root ?? Root, key ?? Key, assets, more)).Succeeded();
        string manifest = File.ReadAllText(Path.Combine(root ?? Root, "res", $"manifest_{version}.dat"));
        // Cuts at the last underscore, so music/song1_0a1b2c3d.ab is filed under music/song1. Two
        // files for one bundle would make ToDictionary throw.
        return ContentManifest.Parse(manifest, version).ToDictionary(r => r.BundleFile[..r.BundleFile.LastIndexOf('_')], r => r.BundleFile);
    }

    void Edit(string relative, string from, string to)
    {
        string path = Path.Combine(assets, relative);
        string text = File.ReadAllText(path);
        // Without this check, a text no longer found in the source would leave the file as it was,
        // and a test that expects no change would pass without testing anything.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    [Fact]
    public void A_new_version_of_unchanged_content_keeps_every_name_and_file_and_the_first_version()
    {
        var first = Build("1.0.0");
        string firstManifest = File.ReadAllText(Path.Combine(Root, "res", "manifest_1.0.0.dat"));
        // The contents are kept as well as the names, since a file rewritten under the same name
        // would not show in the names.
        var firstFiles = first.Values.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(Root, f)));

        var second = Build("1.0.1");

        Assert.Equal(first, second);
        foreach (var (file, bytes) in firstFiles) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Root, file)));
        Assert.Equal(firstManifest, File.ReadAllText(Path.Combine(Root, "res", "manifest_1.0.0.dat")));
        // Unlike the first manifest, this file is rewritten by the later build: its first line now
        // names 1.0.1.
        Assert.Equal("1.0.1\ncs", File.ReadAllText(Path.Combine(Root, "versions", "1.0.0.dat")));
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(Root, "manifest_version.dat")));
    }

    [Theory]
    [InlineData("bundles/music/song1/Resources/Music/song1.song.json", "\"C5 . . . E5", "\"C5 . . . F5", "music/song1")]
    [InlineData("bundles/common/Resources/Sprites/note.sprite.json", "#FF5CA0", "#FF7CB0", "common")]
    [InlineData("bundles/common/Resources/Data/songs.table.json", "First Light", "First Light (remix)", "common")]
    [InlineData("bundles/ui/Resources/Scenes/GameScene.scene.json", "PERFECT", "GREAT", "ui")]
    public void Changing_one_source_renames_only_its_bundle_and_keeps_the_earlier_version(string source, string from, string to, string changed)
    {
        var before = Build("1.0.0");
        Edit(source, from, to);
        var after = Build("1.1.0");

        foreach (var (bundle, file) in before)
        {
            // Both directions count: a name that stays would hide the change from players, and any
            // other name that moves would cost them a needless download.
            if (bundle == changed) Assert.NotEqual(file, after[bundle]);
            else Assert.Equal(file, after[bundle]);
            Assert.True(File.Exists(Path.Combine(Root, file)), $"{file} of the first version is gone");
        }
        Assert.True(File.Exists(Path.Combine(Root, "res", "manifest_1.0.0.dat")));
    }

    [Fact]
    public void Building_an_existing_version_again_with_other_content_is_refused_unless_asked_for()
    {
        var first = Build("1.0.0");
        string manifestPath = Path.Combine(Root, "res", "manifest_1.0.0.dat");
        string firstManifest = File.ReadAllText(manifestPath);

        Assert.Equal(first, Build("1.0.0")); // the same sources again: the same version, accepted

        Edit("bundles/common/Resources/Data/songs.table.json", "First Light", "First Light (remix)");
        var refused = BuilderRun.Of(TestContent.BuildArgs("1.0.0", Root, Key, assets));
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("already exists", refused.Error);
        Assert.Contains("--replace", refused.Error);
        // A refusal must also leave the existing manifest as it was.
        Assert.Equal(firstManifest, File.ReadAllText(manifestPath));

        var replaced = Build("1.0.0", more: "--replace");
        Assert.NotEqual(first["common"], replaced["common"]);
        Assert.NotEqual(firstManifest, File.ReadAllText(manifestPath));
    }

    [Fact]
    public void Layout_only_edits_of_a_generator_source_change_nothing()
    {
        var before = Build("1.0.0");
        // Only spacing and the spelling of the number differ, 128 against 128.0, so the name has
        // to follow what is generated and not the text of the source.
        Edit("bundles/music/song2/Resources/Music/song2.song.json", "\"bpm\": 128,", "\"bpm\":   128.0 ,");
        Assert.Equal(before, Build("1.0.1"));
    }

    [Fact]
    public void A_fresh_root_gets_the_same_names_and_another_key_renames_only_the_game_logic_bundle()
    {
        var first = Build("1.0.0");
        // The other root holds no earlier files to take names from, so equal names can come only
        // from the sources and the key.
        Assert.Equal(first, Build("1.0.0", root: folder["other-root"]));

        var otherKey = Build("1.0.0", root: folder["third-root"], key: folder["other-keys/dev-private.pem"]);
        Assert.NotEqual(first["common"], otherKey["common"]);
        // Compared as sequences, so the manifests must also list the remaining bundles in the same
        // order.
        Assert.Equal(first.Where(p => p.Key != "common"), otherKey.Where(p => p.Key != "common"));
    }

    [Fact]
    public void A_file_changed_under_a_bundle_name_is_never_overwritten()
    {
        var first = Build("1.0.0");
        string tampered = Path.Combine(Root, first["ui"]);
        // The sources are unchanged, so the next build arrives at this same name and meets the
        // three foreign bytes.
        File.WriteAllBytes(tampered, [1, 2, 3]);

        var run = BuilderRun.Of(TestContent.BuildArgs("1.0.1", Root, Key, assets));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(first["ui"], run.Error);
        Assert.Contains("already exists with other content", run.Error);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(tampered));
        Assert.False(File.Exists(Path.Combine(Root, "res", "manifest_1.0.1.dat")), "no manifest may name a bundle that was not written");
        // The version file still names 1.0.0, so the failed build has not moved players on to a
        // version without a manifest.
        Assert.Equal("1.0.0\ncs", File.ReadAllText(Path.Combine(Root, "versions", "1.0.0.dat")));
    }

    [Fact]
    public void Repackaging_a_newer_version_removes_the_files_only_the_older_package_held()
    {
        var first = Build("1.0.0");
        // Only the song1 bundle gets a new name, which leaves its earlier file as one that version
        // 1.1.0 does not use.
        Edit("bundles/music/song1/Resources/Music/song1.song.json", "\"C5 . . . E5", "\"C5 . . . F5");
        var second = Build("1.1.0");
        string package = folder["package"];
        Directory.CreateDirectory(package);
        // A file that belongs to neither version, to show that the removal is limited to packaged
        // files.
        File.WriteAllText(Path.Combine(package, "notes.txt"), "not ours");

        BuilderRun.Of("package", "--version", "1.0.0", "--from", Root, "--out", package).Succeeded();
        // Packages into the same folder again. The content root still holds both versions, while
        // the package must end up with the newer one alone.
        BuilderRun.Of("package", "--version", "1.1.0", "--from", Root, "--out", package).Succeeded();

        Assert.False(File.Exists(Path.Combine(package, first["music/song1"])));
        Assert.False(File.Exists(Path.Combine(package, "res", "manifest_1.0.0.dat")));
        Assert.All(second.Values, f => Assert.True(File.Exists(Path.Combine(package, f)), f));
        Assert.True(File.Exists(Path.Combine(package, "notes.txt")));
    }
}
