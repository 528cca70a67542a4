/*
 * Checks how BuiltInResources finds files in the Resources folder below the rig's AppData and
 * converts them to the requested type, both directly and through ResManager without a manifest.
 * The constructor writes the same small set of files for each test.
 */
using Engine;
using static Shell.Tests.Resources.ResourcesRig;

namespace Shell.Tests.Resources;

/// <summary>Built-in resources: files beside the player, named by path without extension.</summary>
[Collection("shell")]
public sealed class BuiltInResourcesTests : IDisposable
{
    readonly ResourcesRig rig = new();
    readonly string folder;

    public BuiltInResourcesTests()
    {
        folder = Path.Combine(rig.AppData, "Resources");
        // The text starts with a byte order mark, which the loads must strip: the tests expect
        // plain "Welcome".
        Place(folder, "Texts/intro.txt", "\uFEFFWelcome"u8.ToArray());
        Place(folder, "Data/level.bytes", [1, 2, 3]);
        Place(folder, "Sprites/icon.png", [0x89, 0x50]);
        // Lies one level above Resources, so "../secret" points at a real file and a null result
        // shows a refusal, not just a missing file.
        Place(rig.AppData, "secret.txt", "outside"u8.ToArray());
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Resources_load_by_name_without_extension_as_the_type_asked_for()
    {
        Assert.Equal("Welcome", BuiltInResources.Load<string>("Texts/intro"));
        Assert.Equal("Welcome", BuiltInResources.Load<TextAsset>("Texts/intro")!.text);
        Assert.Equal([1, 2, 3], BuiltInResources.Load<byte[]>("Data/level"));
        var sprite = Assert.IsType<ResourceAsset>(BuiltInResources.Load<object>("Sprites/icon"));
        // The kind follows from the file's extension, and the name keeps the folder but not the
        // extension.
        Assert.Equal((AssetKind.Sprite, "Sprites/icon"), (sprite.kind, sprite.name));
        // A sprite is no text asset.
        Assert.Null(BuiltInResources.Load<TextAsset>("Sprites/icon"));
    }

    [Fact]
    public void The_resource_manager_finds_them_by_resource_path_with_any_extension()
    {
        Assert.Equal("Welcome", ResManager.Load<string>("Texts/intro.json"));
        Assert.Equal([1, 2, 3], ResManager.Load<byte[]>("Data/level.bytes"));
    }

    /// <summary>
    /// "Texts/../../secret" enters a valid folder first and then climbs out to the same secret.txt,
    /// so checking only the start of the name would not be enough.
    /// </summary>
    [Theory]
    [InlineData("Texts/missing")]
    [InlineData("../secret")]
    [InlineData("Texts/../../secret")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void Missing_and_escaping_names_give_null(string name)
    {
        Assert.Null(BuiltInResources.Load<string>(name));
        Assert.False(BuiltInResources.TryReadText(name, out _, out _));
    }

    /// <summary>
    /// Two different files are asked for as Uri, but the log has one line: the report is made per
    /// type, not per load.
    /// </summary>
    [Fact]
    public void A_type_without_a_converter_gives_null_and_is_reported_once()
    {
        Assert.Null(BuiltInResources.Load<Uri>("Texts/intro"));
        Assert.Null(BuiltInResources.Load<Uri>("Data/level"));
        Assert.Single(rig.Shell.LogLines, l => l.Text.Contains("no converter to System.Uri"));
    }

    [Fact]
    public void A_registered_converter_serves_its_type()
    {
        // The converter returns null for kinds it does not handle, which Load passes on. The icon
        // has two bytes, hence version 2.0, while the text gives null.
        AssetTypes.Register(a => a.kind == AssetKind.Sprite ? new Version(a.bytes.Length, 0) : null);
        Assert.Equal(new Version(2, 0), BuiltInResources.Load<Version>("Sprites/icon"));
        Assert.Null(BuiltInResources.Load<Version>("Texts/intro"));
    }
}
