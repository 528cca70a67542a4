using Engine;
using System.Globalization;
using ContentBuilder.Tests.Support;

namespace ContentBuilder.Tests.Manifest;

/// <summary>The manifest a build writes, read the way the player reads it.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class BuiltManifestTests(BuiltContent content)
{
    [Fact]
    public void Manifest_is_five_line_records_with_bare_line_feeds_and_a_final_one()
    {
        string text = content.ManifestText;
        Assert.DoesNotContain('\r', text);
        Assert.EndsWith("\n", text);

        // The player splits at LF and reads records while a record's first line index < lines - 1.
        var lines = text.Split('\n');
        var bundles = new List<string>();
        for (int i = 0; i < lines.Length - 1; i += 5)
        {
            Assert.True(i + 4 < lines.Length, $"record at line {i} has fewer than five lines");
            bundles.Add(lines[i]);
            Assert.True(int.TryParse(lines[i + 2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _), $"size line {lines[i + 2]}");
            Assert.True(int.TryParse(lines[i + 3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _), $"level line {lines[i + 3]}");
        }
        Assert.Equal(["common", "menu", "music/song1", "music/song2", "music/song3", "ui"], bundles.Select(b => b[..b.LastIndexOf('_')]));
        Assert.Equal("", lines[^1]);
    }

    [Fact]
    public void Game_logic_assembly_is_the_first_asset_of_its_record_and_its_signature_the_second()
    {
        var record = Assert.Single(content.Records, r => r.Assets.Contains("Assets/Resources/dll.bytes"));
        Assert.Equal("Assets/Resources/dll.bytes", record.Assets[0]);
        Assert.Equal("Assets/Resources/dll.sig", record.Assets[1]);
        Assert.StartsWith("common_", record.BundleFile);
        Assert.NotEqual(ContentLayout.OnDemandLevel, record.Level);
        Assert.DoesNotContain(content.Records, r => r != record && r.Assets.Contains("Assets/Resources/dll.sig"));
    }

    [Theory]
    [InlineData("common", 0, new string[0])]
    [InlineData("ui", 0, new[] { "common" })]
    [InlineData("menu", 0, new[] { "ui" })]
    [InlineData("music/song1", 3, new[] { "ui" })]
    [InlineData("music/song2", 3, new[] { "ui" })]
    [InlineData("music/song3", 3, new[] { "ui" })]
    public void Records_carry_their_level_and_name_dependencies_by_record_number(string bundle, int level, string[] dependencies)
    {
        var record = content.RecordOf(bundle);
        Assert.Equal(level, record.Level);
        var named = record.Dependencies.Select(d => content.Records[d].BundleFile[..content.Records[d].BundleFile.LastIndexOf('_')]);
        Assert.Equal(dependencies, named);
    }

    [Fact]
    public void Every_asset_path_is_below_the_resources_root_and_in_one_bundle_only()
    {
        var all = content.Records.SelectMany(r => r.Assets).ToList();
        Assert.All(all, a => Assert.StartsWith("Assets/Resources/", a));
        Assert.Equal(all.Count, all.Distinct(StringComparer.Ordinal).Count());
    }
}
