/*
 * Covers how ResManager.PrepareForAb turns manifest lines into ResItem entries, where it looks for
 * each bundle file, and how asset paths are converted. A test builds lines with the rig's Manifest
 * helper, or from literal text for broken input, hands them to PrepareForAb with the list of
 * packaged bundle names, and then reads the static resDict or looks an asset up through
 * GetResItem. Because that catalogue is static, the tests run in the "shell" collection and
 * Dispose resets it through the rig. Files that should count as present must be placed before
 * preparation.
 */
using Engine;
using static Shell.Tests.Resources.ResourcesRig;

namespace Shell.Tests.Resources;

/// <summary>Building the catalogue from the manifest, and the path conventions.</summary>
[Collection("shell")]
public sealed class CatalogueTests : IDisposable
{
    /// <summary>Nothing is downloaded here; the address only has to be a loopback one.</summary>
    const string Base = "http://127.0.0.1:1/content";

    /// <summary>
    /// xunit builds a new instance of the class for each test case, so each case starts with fresh
    /// folders and a manager that the previous rig has reset.
    /// </summary>
    readonly ResourcesRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// An entry sits in resDict once for each asset path it wins, so Distinct is needed to count
    /// bundles rather than paths.
    /// </summary>
    static List<ResItem> Catalogue() => ResManager.resDict.Values.Distinct().ToList();

    /// <summary>
    /// Takes the path below Assets/Resources/, which GetResItem completes to the full key used in
    /// resDict. It throws at once, so a missing entry is reported by its name and not as a null
    /// reference.
    /// </summary>
    static ResItem Entry(string asset) => ResManager.GetResItem(asset) ?? throw new Xunit.Sdk.XunitException($"no entry holds {asset}");

    // ---------------------------------------------------------------- Records

    [Theory]
    [InlineData(3, true)]
    [InlineData(3, false)]
    [InlineData(1, false)]
    public void Every_record_becomes_an_entry_with_or_without_a_final_line_feed(int records, bool finalLineFeed)
    {
        // Size and level differ from each other and from record to record, so fields that were
        // swapped or read from a neighbouring record would show.
        var recs = Enumerable.Range(0, records).Select(i => new Rec($"b{i}.ab", $"Assets/Resources/a{i}.txt", Size: $"{i + 10}", Level: $"{i}")).ToArray();
        var lines = Manifest(finalLineFeed, recs);
        // Splitting at line feeds gives one extra empty element when the text ends in one: three
        // records make 16 lines with it and 15 without. The last dependency line is itself empty,
        // so the parser has to tell that line from the leftover one.
        Assert.Equal(records * 5 + (finalLineFeed ? 1 : 0), lines.Length);

        ResManager.PrepareForAb(Base, lines, []);

        for (int i = 0; i < records; i++)
        {
            var e = Entry($"a{i}.txt");
            Assert.Equal(($"b{i}.ab", i + 10, i), (e.abFileName, e.size, e.level));
            Assert.Equal(Base + $"/b{i}.ab", e.abUrl);
        }
        Assert.Equal(records, Catalogue().Count);
        Assert.True(ResManager.isAbMode);
    }

    [Fact]
    public void An_empty_manifest_text_gives_an_empty_catalogue_still_in_bundle_mode()
    {
        // Splitting an empty string yields one empty line, not zero lines, and that single line
        // must not be read as the start of a record.
        ResManager.PrepareForAb(Base, "".Split('\n'), []);
        Assert.Empty(ResManager.resDict);
        Assert.True(ResManager.isAbMode);
        Assert.Equal(Base, ResManager.GetHttpUrl());
        Assert.Empty(ResManager.LoadAbForGame().resItemList!);
    }

    [Fact]
    public void Assets_are_split_at_commas_without_trimming_and_an_empty_line_is_one_empty_path()
    {
        // The first asset line has a space after one comma and nothing after the last, which gives
        // three paths: the first, one with a leading space, and an empty one.
        ResManager.PrepareForAb(Base, Manifest(
            new Rec("a.ab", "Assets/Resources/x.txt, Assets/Resources/y.txt,"),
            new Rec("b.ab", "")), []);

        var a = ResManager.resDict["Assets/Resources/x.txt"];
        Assert.Equal(["Assets/Resources/x.txt", " Assets/Resources/y.txt", ""], a.resFileNameList);
        // The empty path is listed by both records; the later one wins it.
        Assert.Equal("b.ab", ResManager.resDict[""].abFileName);
        // The space is part of the key, so the path without it is not found.
        Assert.False(ResManager.resDict.ContainsKey("Assets/Resources/y.txt"));
    }

    [Fact]
    public void Dependencies_keep_their_order_may_point_forward_and_an_empty_line_means_none()
    {
        // Dependencies are record numbers counted from zero. "2,0" in record 1 names a record that
        // comes later, so numbers can be resolved only once the later records are known. The " 0
        // \r" shows that blanks and a carriage return around a number are accepted, unlike in
        // asset paths.
        ResManager.PrepareForAb(Base, Manifest(
            new Rec("zero.ab", "Assets/Resources/zero.txt"),
            new Rec("one.ab", "Assets/Resources/one.txt", Deps: "2,0"),
            new Rec("two.ab", "Assets/Resources/two.txt", Deps: " 0 \r")), []);

        Assert.Empty(Entry("zero.txt").depResItemList);
        Assert.Equal(["two.ab", "zero.ab"], Entry("one.txt").depResItemList.Select(d => d.abFileName));
        Assert.Same(Entry("zero.txt"), Entry("two.txt").depResItemList.Single());
    }

    [Fact]
    public void A_repeated_bundle_name_gives_both_entries_the_later_dependencies()
    {
        // The middle record lists no dependency of its own, yet first.txt ends up depending on
        // base.ab, because the later record with the same bundle name settles the dependencies for
        // both. The entries themselves stay separate, each with its own assets.
        ResManager.PrepareForAb(Base, Manifest(
            new Rec("base.ab", "Assets/Resources/base.txt"),
            new Rec("dup.ab", "Assets/Resources/first.txt", Deps: ""),
            new Rec("dup.ab", "Assets/Resources/second.txt", Deps: "0")), []);

        Assert.NotSame(Entry("first.txt"), Entry("second.txt"));
        Assert.Equal("base.ab", Entry("first.txt").depResItemList.Single().abFileName);
        Assert.Equal("base.ab", Entry("second.txt").depResItemList.Single().abFileName);
    }

    // ---------------------------------------------------------------- Where the files are

    [Fact]
    public void A_packaged_bundle_wins_over_a_persistent_file_of_the_same_name()
    {
        // One byte is enough for a file to count as present, since preparation goes by the file's
        // existence here. No shared.ab is put into the package folder, so its entry is present
        // purely because the name is in the packaged list.
        Place(rig.PersistentData, "shared.ab", [1]);
        Place(rig.PersistentData, "downloaded.ab", [2]);
        ResManager.PrepareForAb(Base, Manifest(
            new Rec("shared.ab", "Assets/Resources/s.txt"),
            new Rec("downloaded.ab", "Assets/Resources/d.txt"),
            new Rec("missing.ab", "Assets/Resources/m.txt")), ["shared.ab"]);

        var shared = Entry("s.txt");
        Assert.Equal(ResManager.GetStreamingPath("shared.ab"), shared.abFile);
        // ResManager's paths use forward slashes, while the temporary folder may come with
        // backslashes on Windows.
        Assert.StartsWith(rig.PackageData.Replace('\\', '/'), shared.abFile);
        Assert.True(shared.abFileExists);

        Assert.Equal((ResManager.GetPersistentPath("downloaded.ab"), true), (Entry("d.txt").abFile, Entry("d.txt").abFileExists));
        Assert.Equal((ResManager.GetPersistentPath("missing.ab"), false), (Entry("m.txt").abFile, Entry("m.txt").abFileExists));
    }

    [Fact]
    public void A_bundle_in_a_subfolder_of_the_persistent_folder_is_found_and_packaged_names_compare_exactly()
    {
        Place(rig.PersistentData, "songs/deep/song1.ab", [1]);
        ResManager.PrepareForAb(Base, Manifest(
            new Rec("songs/deep/song1.ab", "Assets/Resources/song1.txt"),
            new Rec("Case.ab", "Assets/Resources/case.txt")), ["case.ab"]);

        Assert.True(Entry("song1.txt").abFileExists);
        Assert.Equal(Base + "/songs/deep/song1.ab", Entry("song1.txt").abUrl);
        // "case.ab" in the package does not make "Case.ab" packaged.
        Assert.Equal((ResManager.GetPersistentPath("Case.ab"), false), (Entry("case.txt").abFile, Entry("case.txt").abFileExists));
    }

    [Fact]
    public void Without_a_base_url_the_catalogue_stays_empty_and_nothing_is_in_bundle_mode()
    {
        // An empty base address makes preparation leave bundle mode off, even though the manifest
        // itself is valid.
        ResManager.PrepareForAb("", Manifest(new Rec("a.ab", "Assets/Resources/a.txt")), []);
        Assert.False(ResManager.isAbMode);
        Assert.Equal("", ResManager.GetHttpUrl());
        Assert.Null(ResManager.GetResItem("a.txt"));
        Assert.Empty(ResManager.resDict);
    }

    [Fact]
    public void The_three_folders_are_joined_with_one_slash()
    {
        // The persistent path is given a trailing slash on purpose, which must not be doubled in
        // the result. It is put back straight afterwards.
        Application.PersistentDataPath = rig.PersistentData + "/";
        Assert.Equal(rig.PersistentData + "/res/manifest_1.dat", ResManager.GetPersistentPath("res/manifest_1.dat"));
        Application.PersistentDataPath = rig.PersistentData;
        Assert.Equal(rig.PackageData + "/http.dat", ResManager.GetStreamingPath("http.dat"));
        Assert.Equal(rig.AppData + "/x", ResManager.GetDataPath("x"));
    }

    // ---------------------------------------------------------------- Resource paths

    [Theory]
    [InlineData("Sprites/icon.png", "Sprites/icon")]
    [InlineData("Scenes/Game.scene.json", "Scenes/Game.scene")]
    [InlineData("v1.2/readme", "v1")]
    [InlineData("Common/ui.prefab", "Common/ui")]
    [InlineData("NoExtension", "NoExtension")]
    public void GetResourcesPath_cuts_at_the_last_dot(string path, string expected)
    {
        // The last dot of the whole string counts, even when it stands in a folder name:
        // "v1.2/readme" is cut to "v1". Only one extension goes, so "Game.scene.json" keeps
        // ".scene".
        Assert.Equal(expected, ResManager.GetResourcesPath(path));
        Assert.Equal("Assets/Resources/" + path, ResManager.GetABResourcesPath(path));
    }

    [Fact]
    public void Paths_containing_Common_are_remembered_and_others_computed_each_time()
    {
        string common = "Common/button.png", other = "Menu/button.png";
        // Reference equality is the point here: a remembered result is the same string object on
        // the second call, while a computed one is a new object with equal text.
        Assert.Same(ResManager.GetABResourcesPath(common), ResManager.GetABResourcesPath(common));
        Assert.Same(ResManager.GetResourcesPath(common), ResManager.GetResourcesPath(common));
        Assert.NotSame(ResManager.GetABResourcesPath(other), ResManager.GetABResourcesPath(other));
        Assert.Equal(ResManager.GetABResourcesPath(other), ResManager.GetABResourcesPath(other));
        // The check is case-sensitive.
        Assert.NotSame(ResManager.GetResourcesPath("common/x.png"), ResManager.GetResourcesPath("common/x.png"));
    }

    // ---------------------------------------------------------------- Bad manifests

    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("songs/../../outside.ab")]
    [InlineData("/etc/passwd")]
    [InlineData("songs\\..\\..\\evil.ab")]
    [InlineData("C:evil.ab")]
    [InlineData("")]
    public void A_bundle_name_that_would_leave_its_folder_is_refused_and_later_records_keep_their_numbers(string name)
    {
        // The refused record has to keep its number 1. Were it removed before the numbers are
        // resolved, after.ab would become record 1 and its "0,1" would make it depend on itself.
        // The names cover parent folders, an absolute path, backslashes, a drive prefix and an
        // empty name.
        ResManager.PrepareForAb(Base, Manifest(
            new Rec("good.ab", "Assets/Resources/good.txt"),
            new Rec(name, "Assets/Resources/evil.txt"),
            new Rec("after.ab", "Assets/Resources/after.txt", Deps: "0,1")), []);

        Assert.Null(ResManager.GetResItem("evil.txt"));
        Assert.True(rig.Logged(LogLevel.Error, "is refused"));
        // Record 2 still depends on record 0; the refused record 1 is dropped from its list.
        Assert.Equal(["good.ab"], Entry("after.txt").depResItemList.Select(d => d.abFileName));
        // No start-up entry may carry a parent-folder step in its file path, whichever refused
        // name was used.
        Assert.All(ResManager.LoadAbForGame().resItemList!, e => Assert.DoesNotContain("..", e.abFile));
    }

    [Fact]
    public void A_size_that_is_not_an_integer_counts_as_zero_with_an_error_naming_the_line()
    {
        ResManager.PrepareForAb(Base, Manifest(
            new Rec("a.ab", "Assets/Resources/a.txt", Size: "12"),
            new Rec("b.ab", "Assets/Resources/b.txt", Size: "big")), []);

        Assert.Equal(0, Entry("b.txt").size);
        Assert.Equal(12, Entry("a.txt").size);
        Assert.True(rig.Logged(LogLevel.Error, "manifest line 8: size \"big\" of bundle \"b.ab\" is not an integer"));
    }

    /// <summary>
    /// Unlike a bad size, these faults stop preparation. In the third case only record 0 exists, so
    /// number 4 points nowhere. In the last case splitting gives seven lines: five for record 0 and
    /// two empty ones, which are taken as the start of record 1, whereas a single empty line at the
    /// end is accepted.
    /// </summary>
    [Theory]
    [InlineData("a.ab\nAssets/Resources/a.txt\n1\nhigh\n", "manifest line 4: level \"high\"")]
    [InlineData("a.ab\nAssets/Resources/a.txt\n1\n0\nx\n", "manifest line 5: dependency of bundle \"a.ab\" \"x\"")]
    [InlineData("a.ab\nAssets/Resources/a.txt\n1\n0\n4\n", "depends on record 4")]
    [InlineData("a.ab\nAssets/Resources/a.txt\n1\n0\n\n\n", "manifest line 6: record 1 has 2 of its 5 lines")]
    public void A_malformed_level_dependency_or_last_record_stops_preparation_naming_the_place(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => ResManager.PrepareForAb(Base, text.Split('\n'), []));
        Assert.Contains(message, e.Message);
    }
}
