/*
 * Checks that ContentManifest.Format and ContentManifest.Parse agree on one text form, five lines
 * per record: bundle file, assets, size, level and dependencies. Parse must refuse damaged text
 * with the manifest's name and the reason, and Format must refuse records that Parse couldn't read
 * back the same.
 */
namespace Engine.Tests.Content;

/// <summary>The manifest writer and its strict reader.</summary>
public sealed class ContentManifestTests
{
    /// <summary>
    /// Dependencies are record numbers counted from 0. Record 1 depends on 0 and 2, so a record may
    /// refer to a later one.
    /// </summary>
    static readonly ManifestRecord[] Sample =
    [
        new("common_00000001.ab", ["Assets/Resources/dll.bytes", "Assets/Resources/dll.sig"], 1200, 0, []),
        new("music/song1_00000002.ab", ["Assets/Resources/Music/song1.wav"], 90000, 3, [0, 2]),
        new("ui_00000003.ab", ["Assets/Resources/Scenes/GameScene.json"], 500, 0, [0]),
    ];

    [Fact]
    public void Format_writes_five_lines_per_record_and_parse_reads_them_back()
    {
        string text = ContentManifest.Format(Sample);
        // A record without dependencies still writes its fifth line, left empty, hence the double
        // line feed after the first level.
        Assert.Equal(
            "common_00000001.ab\nAssets/Resources/dll.bytes,Assets/Resources/dll.sig\n1200\n0\n\n" +
            "music/song1_00000002.ab\nAssets/Resources/Music/song1.wav\n90000\n3\n0,2\n" +
            "ui_00000003.ab\nAssets/Resources/Scenes/GameScene.json\n500\n0\n0\n", text);
        var back = ContentManifest.Parse(text, "m");
        Assert.Equal(Sample.Length, back.Count);
        for (int i = 0; i < Sample.Length; i++)
        {
            Assert.Equal(Sample[i].BundleFile, back[i].BundleFile);
            Assert.Equal(Sample[i].Assets, back[i].Assets);
            Assert.Equal((Sample[i].Size, Sample[i].Level), (back[i].Size, back[i].Level));
            Assert.Equal(Sample[i].Dependencies, back[i].Dependencies);
        }
    }

    /// <summary>
    /// The shortest valid record here ends in two line feeds, the last closing the empty dependency
    /// line. Dropping one leaves four lines, and that input appears twice to check two parts of its
    /// message. With a single record, only 0 is a record number, so dependency 1 is refused.
    /// </summary>
    [Theory]
    [InlineData("a.ab\r\nx\n1\n0\n\n", "line 1: CR line break")]
    [InlineData("a.ab\nx\n1\n0\n", "line 4: 4 lines")]
    [InlineData("a.ab\nx\n1\n0\n", "whole number")]
    [InlineData("a.ab\nx\n1\n0\n0", "does not end with a line feed")]
    [InlineData("a.ab\nx\nbig\n0\n\n", "line 3: size \"big\"")]
    [InlineData("a.ab\nx\n1\nhigh\n\n", "line 4: level \"high\"")]
    [InlineData("a.ab\nx\n1\n0\n1\n", "line 5: dependency 1 is not a record number")]
    [InlineData("../a.ab\nx\n1\n0\n\n", "line 1: bundle file name \"../a.ab\" is not safe")]
    [InlineData("a.ab\nx,,y\n1\n0\n\n", "line 2: empty asset path")]
    [InlineData("a.ab\nx\u0001y\n1\n0\n\n", "line 2: asset path \"x\\u0001y\": it contains a line break or another control character")] // found by fuzzing: read, but could not be written again
    public void Parse_refuses_a_damaged_manifest_naming_the_line(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => ContentManifest.Parse(text, "res/manifest_1.dat"));
        Assert.Contains("res/manifest_1.dat", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A comma separates assets and a line feed ends the list, so either inside a path would be
    /// read as a boundary.
    /// </summary>
    [Theory]
    [InlineData("a,b.png")]
    [InlineData("line\nbreak")]
    [InlineData("")]
    public void Format_refuses_asset_paths_that_would_change_the_reading(string asset)
    {
        Assert.Throws<ArgumentException>(() => ContentManifest.Format([new ManifestRecord("a.ab", [asset], 1, 0, [])]));
    }

    [Fact]
    public void Format_refuses_a_dependency_that_is_not_a_record_number()
    {
        // One record means the only valid number is 0.
        Assert.Throws<ArgumentException>(() => ContentManifest.Format([new ManifestRecord("a.ab", ["x"], 1, 0, [1])]));
    }
}
