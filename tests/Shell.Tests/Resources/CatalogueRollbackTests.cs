/*
 * Checks that a manifest which fails to parse changes nothing in the static ResManager, that
 * preparation deletes unfinished downloads, and that a built-in file's name decides its asset
 * kind. The two classes that call ResManager share the "shell" collection, so xunit does not run
 * them in parallel, and each of their tests holds its own ShellHarness.
 */
using Shell.Tests.Support;

namespace Shell.Tests.Resources;

[Collection("shell")]
public sealed class CatalogueRollbackTests
{
    [Fact]
    public void A_manifest_that_fails_to_parse_leaves_the_catalogue_as_it_was()
    {
        using var shell = new ShellHarness();
        // The first record is valid and the second has "x" as its level, so finding a.txt
        // afterwards would mean that half a manifest had been taken over.
        var bad = "a.ab\nAssets/Resources/a.txt\n10\n0\n\nb.ab\nAssets/Resources/b.txt\n10\nx\n\n".Split('\n');
        Assert.Throws<FormatException>(() => ResManager.PrepareForAb("http://127.0.0.1:9", bad, []));
        Assert.Null(ResManager.GetResItem("a.txt"));
        Assert.False(ResManager.isAbMode);

        var good = "c.ab\nAssets/Resources/c.txt\n10\n0\n\n".Split('\n');
        ResManager.PrepareForAb("http://127.0.0.1:9", good, []);
        Assert.Null(ResManager.GetResItem("a.txt"));
        Assert.Equal("c.ab", ResManager.GetResItem("c.txt")!.abFileName);
        // Only the good manifest's bundles make up the start-up set.
        var startup = ResManager.LoadAbForGame().resItemList!;
        Assert.Equal(["c.ab"], startup.Select(e => e.abFileName));
    }
}

[Collection("shell")]
public sealed class LeftoverDownloadTests
{
    [Fact]
    public void Preparation_removes_unfinished_downloads_and_never_counts_them_as_bundles()
    {
        using var shell = new ShellHarness();
        var leftover = Path.Combine(shell.PersistentData, ".a.ab.0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllText(leftover, "half a bundle");
        var lines = "a.ab\nAssets/Resources/a.txt\n10\n0\n\n".Split('\n');
        ResManager.PrepareForAb("http://127.0.0.1:9", lines, []);
        Assert.False(File.Exists(leftover));
        Assert.False(ResManager.GetResItem("a.txt")!.abFileExists);
        Assert.True(shell.Logged(Engine.LogLevel.Info, "1 bundles from http://127.0.0.1:9, 0 present, 1 to fetch"));
    }
}

public sealed class BuiltInKindTests
{
    /// <summary>
    /// "song1.beatmap.json" and "songs.json" both end in ".json" yet differ in kind, so the longer
    /// suffix has to be recognised before the plain one.
    /// </summary>
    [Theory]
    [InlineData("Music/song1.beatmap.json", Engine.AssetKind.BeatMap)]
    [InlineData("Data/songs.json", Engine.AssetKind.Text)]
    [InlineData("Sprites/note.png", Engine.AssetKind.Sprite)]
    [InlineData("blob.bin", Engine.AssetKind.Bytes)]
    public void The_file_name_gives_the_built_in_kind(string file, Engine.AssetKind kind) =>
        Assert.Equal(kind, BuiltInResources.KindOf(file));
}
