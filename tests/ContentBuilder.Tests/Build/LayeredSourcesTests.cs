using Engine;
using ContentBuilder.Tests.Support;

namespace ContentBuilder.Tests.Build;

/// <summary>Sources folders laid over content/Assets (the repository's update 1.1.0): what the later
/// folder adds and replaces, what stays as the base made it, and a later folder whose files belong to
/// no bundle.</summary>
public sealed class LayeredSourcesTests
{
    static string UpdateAssets => Path.Combine(TestContent.RepositoryRoot, "content", "Updates", "1.1.0", "Assets");

    static IReadOnlyList<ManifestRecord> Build(TempFolder folder, string version, params string[] assets)
    {
        var args = new List<string> { "build", "--version", version, "--out", folder["root"], "--key", folder["keys/k.pem"], "--game-logic", TestContent.GameLogicDll };
        foreach (var a in assets) args.AddRange(["--assets", a]);
        BuilderRun.Of([.. args]).Succeeded();
        return ContentManifest.Parse(File.ReadAllText(folder[$"root/res/manifest_{version}.dat"]), "manifest");
    }

    static string FileOf(IReadOnlyList<ManifestRecord> records, string bundle) =>
        records.Single(r => r.BundleFile.StartsWith(bundle + "_", StringComparison.Ordinal)).BundleFile;

    [Fact]
    public void The_update_adds_its_song_bundle_replaces_the_files_it_holds_and_leaves_the_other_bundles_as_they_were()
    {
        using var folder = new TempFolder();
        var base_ = Build(folder, "1.0.0", TestContent.AssetsFolder);
        var update = Build(folder, "1.1.0", TestContent.AssetsFolder, UpdateAssets);

        Assert.DoesNotContain(base_, r => r.BundleFile.StartsWith("music/song4_", StringComparison.Ordinal));
        var song4 = update.Single(r => r.BundleFile.StartsWith("music/song4_", StringComparison.Ordinal));
        Assert.Equal(3, song4.Level);
        Assert.Equal(["Assets/Resources/Music/song4.beatmap.json", "Assets/Resources/Music/song4.wav"], song4.Assets.Order(StringComparer.Ordinal));

        // common (the song list) and menu (the background) changed; the rest kept their files.
        foreach (var bundle in new[] { "ui", "music/song1", "music/song2", "music/song3" })
            Assert.Equal(FileOf(base_, bundle), FileOf(update, bundle));
        foreach (var bundle in new[] { "common", "menu" })
            Assert.NotEqual(FileOf(base_, bundle), FileOf(update, bundle));

        // The replaced song list is the update's: four songs, the new one on the page "Neon"; the
        // common bundle still has the base's other files.
        var common = Engine.Bundle.LoadFromFile(folder["root/" + FileOf(update, "common")]);
        try
        {
            string songs = System.Text.Encoding.UTF8.GetString(common.LoadAssetBytes("Assets/Resources/Data/songs.bytes"));
            Assert.Contains("Neon Steps", songs);
            Assert.Contains("First Light", songs);
            Assert.Contains("Assets/Resources/Data/texts.bytes", common.AssetNames);
            Assert.Contains("Assets/Resources/Sprites/note.png", common.AssetNames);
        }
        finally { common.Unload(true); }
    }

    [Fact]
    public void A_later_folder_with_files_for_a_bundle_that_exists_nowhere_is_an_error_naming_the_folder()
    {
        using var folder = new TempFolder();
        string orphan = Path.Combine(folder["update"], "bundles", "music", "song9", "Resources", "Music");
        Directory.CreateDirectory(orphan);
        File.WriteAllText(Path.Combine(orphan, "notes.txt"), "no bundle.json above me");

        var run = BuilderRun.Of("build", "--version", "1.1.0", "--out", folder["root"], "--key", folder["keys/k.pem"],
            "--game-logic", TestContent.GameLogicDll, "--assets", TestContent.AssetsFolder, "--assets", folder["update"]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(Path.Combine("bundles", "music", "song9"), run.Error);
        Assert.Contains("no bundle of that name exists", run.Error);
        Assert.False(File.Exists(folder["root/res/manifest_1.1.0.dat"]));
    }
}
