/*
 * Loads sprites, sounds, templates, beat maps and fonts through ResManager and checks the decoded
 * objects, the cache and the error reports. Helpers build small files in memory, BundleOf packs
 * them, and Present places the bundle on disk and lists it in the catalogue, after which Load
 * works without a download. One test serves the bundle for LoadAsync instead, and the last reads
 * loose files from the built-in folder. xUnit creates a new instance for each test, so each gets
 * its own rig, while the record of reported errors is reset in the constructor.
 */
using System.Text;
using Engine;
using Engine.Backends.Software;
using Engine.UI;
using Shell.Tests.Resources;
using static Shell.Tests.Resources.ResourcesRig;

namespace Shell.Tests.Assets;

/// <summary>The engine's decoded asset kinds loaded through the resource manager, from real bundles
/// and from the built-in resources.</summary>
[Collection("shell")]
public sealed class DecodedAssetTests : IDisposable
{
    /// <summary>
    /// A system font is read from this path, so tests that use it depend on the machine; Font()
    /// fails with the package to install.
    /// </summary>
    const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>A WAV file of two 16-bit mono samples at 8 kHz, byte by byte.</summary>
    static readonly byte[] TinyWav =
    [
        (byte)'R', (byte)'I', (byte)'F', (byte)'F', 40, 0, 0, 0,  // RIFF, 40 bytes follow
        (byte)'W', (byte)'A', (byte)'V', (byte)'E',
        (byte)'f', (byte)'m', (byte)'t', (byte)' ', 16, 0, 0, 0,  // format chunk, 16 bytes
        1, 0,                                                     // PCM
        1, 0,                                                     // one channel
        0x40, 0x1F, 0, 0,                                         // 8000 frames per second
        0x80, 0x3E, 0, 0,                                         // 16000 bytes per second
        2, 0,                                                     // 2 bytes per frame
        16, 0,                                                    // 16 bits per sample
        (byte)'d', (byte)'a', (byte)'t', (byte)'a', 4, 0, 0, 0,   // data chunk, 4 bytes
        0x00, 0x40,                                               // 16384 (0.5)
        0x00, 0xC0,                                               // -16384 (-0.5)
    ];

    const string Prefab = """{ "name": "NoteButton", "object": { "name": "NoteButton", "children": [ { "name": "Glow" } ] } }""";

    /// <summary>
    /// The audio value is a resource path of the same form that Load takes, which the LoadAsync
    /// test uses to fetch the sound.
    /// </summary>
    const string Map = """
    { "format": 1, "title": "First Light", "audio": "Music/song1.wav", "bpm": 120, "lanes": 4, "lengthSeconds": 1,
      "tracks": [ { "name": "beat", "events": [ { "time": 0, "beat": 0, "downbeat": true }, { "time": 0.5, "beat": 1, "downbeat": false } ] } ] }
    """;

    readonly ResourcesRig rig = new();

    /// <summary>
    /// An undecodable asset is reported once, and that memory lies outside the test instance. It is
    /// cleared here so that a report from an earlier test cannot suppress one expected now.
    /// </summary>
    public DecodedAssetTests() => AssetTypes.ResetReported();

    public void Dispose() => rig.Dispose();

    static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // Every byte is 0xC8, so all pixels are equal; the tests compare sizes and not colours. A
        // 4 by 3 image needs 48 bytes.
        Array.Fill(rgba, (byte)0xC8);
        using var stream = new MemoryStream();
        PngWriter.Write(stream, width, height, rgba);
        return stream.ToArray();
    }

    static byte[] Font()
    {
        Assert.True(File.Exists(DejaVuSans), $"{DejaVuSans} is missing: install fonts-dejavu-core");
        return File.ReadAllBytes(DejaVuSans);
    }

    static byte[] BundleOf(params (string Path, AssetKind Kind, byte[] Bytes)[] assets)
    {
        var writer = new BundleWriter();
        // Assets are stored under the full name from Asset(), such as
        // "Assets/Resources/Music/song1.wav", while Load is called with the short path.
        foreach (var (path, kind, bytes) in assets) writer.Add(Asset(path), kind, bytes);
        return writer.ToArray();
    }

    /// <summary>Puts the bundle in the persistent data folder and lists it in the catalogue.</summary>
    void Present(string file, params (string Path, AssetKind Kind, byte[] Bytes)[] assets)
    {
        // The bundle file is put in place before the catalogue is prepared, and the manifest
        // record names the same assets as the bundle, joined with commas.
        Place(rig.PersistentData, file, BundleOf(assets));
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(new Rec(file, string.Join(",", assets.Select(a => Asset(a.Path))))), []);
    }

    int Errors() => rig.Shell.LogLines.Count(l => l.Level == LogLevel.Error);

    // ---------------------------------------------------------------- From bundles

    [Fact]
    public void Every_decoded_kind_loads_from_a_bundle_as_its_engine_type_and_is_taken_once()
    {
        Present("ui.ab",
            ("Sprites/note.png", AssetKind.Sprite, Png(4, 3)),
            ("Music/song1.wav", AssetKind.AudioClip, TinyWav),
            ("Prefabs/NoteButton.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(Prefab)),
            ("Music/song1.beatmap.json", AssetKind.BeatMap, Encoding.UTF8.GetBytes(Map)),
            ("Fonts/GameSans.ttf", AssetKind.Font, Font()));

        var sprite = ResManager.Load<Sprite>("Sprites/note.png")!;
        var clip = ResManager.Load<AudioClip>("Music/song1.wav")!;
        var template = ResManager.Load<Template>("Prefabs/NoteButton.prefab")!;
        var map = ResManager.Load<BeatMap>("Music/song1.beatmap.json")!;
        var font = ResManager.Load<FontAsset>("Fonts/GameSans.ttf")!;

        Assert.Equal((Asset("Sprites/note.png"), 4, 3), (sprite.name, sprite.textureWidth, sprite.textureHeight));
        // Two frames at 8000 per second last 0.00025 s.
        Assert.Equal(2 / 8000f, clip.length);
        // The arguments of Sample are frame and channel: 16384 / 32768 gives 0.5 and -16384 /
        // 32768 gives -0.5.
        Assert.Equal([0.5f, -0.5f], [AudioClipData.Of(clip)!.Sample(0, 0), AudioClipData.Of(clip)!.Sample(1, 0)]);
        Assert.Equal([0, 0.5], map.GetTrack("beat")!.Events.Select(e => e.time));
        Assert.Equal("DejaVu Sans", font.family);
        // The template is shared, but every Instantiate builds a new tree, down to the Glow child,
        // so changing one copy leaves the other alone.
        var first = template.Instantiate();
        var second = template.Instantiate();
        Assert.NotSame(first, second);
        Assert.NotSame(first.transform.Find("Glow"), second.transform.Find("Glow"));

        // Reference equality shows that a second Load returns the object already decoded and does
        // not decode the bytes again.
        Assert.Same(sprite, ResManager.Load<Sprite>("Sprites/note.png"));
        Assert.Same(template, ResManager.Load<Template>("Prefabs/NoteButton.prefab"));
        Assert.Same(map, ResManager.Load<BeatMap>("Music/song1.beatmap.json"));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void An_asset_of_another_kind_loads_as_null_without_an_error()
    {
        Present("mixed.ab",
            ("Music/song1.wav", AssetKind.AudioClip, TinyWav),
            ("Data/map.json", AssetKind.Text, Encoding.UTF8.GetBytes(Map)),
            ("Sprites/note.png", AssetKind.Sprite, Png(2, 2)));

        Assert.Null(ResManager.Load<Sprite>("Music/song1.wav"));
        // The text is a valid beat map, yet its kind in the bundle is Text. The stored kind
        // decides, not the content or the extension.
        Assert.Null(ResManager.Load<BeatMap>("Data/map.json"));
        Assert.Null(ResManager.Load<AudioClip>("Sprites/note.png"));
        Assert.Null(ResManager.Load<Template>("Sprites/note.png"));
        Assert.Null(ResManager.Load<FontAsset>("Music/song1.wav"));
        Assert.Equal(0, Errors());
        // The same path loads as ResourceAsset, so the nulls above come from the requested type
        // and not from an absent asset.
        Assert.NotNull(ResManager.Load<ResourceAsset>("Music/song1.wav"));
    }

    /// <summary>
    /// Each row gives path, kind, bytes, a typed Load call and a part of the expected message. The
    /// call is a delegate because the type argument differs per row. In the cut WAV file 12 bytes
    /// of RIFF header and 8 of chunk header leave 10 of the 16 declared format bytes.
    /// </summary>
    public static TheoryData<string, AssetKind, byte[], Func<string, object?>, string> Undecodable => new()
    {
        { "Sprites/bad.png", AssetKind.Sprite, "not an image"u8.ToArray(), p => ResManager.Load<Sprite>(p), "cannot be loaded as Sprite: is not a PNG, JPEG, BMP or TGA image" },
        { "Music/bad.wav", AssetKind.AudioClip, TinyWav[..30], p => ResManager.Load<AudioClip>(p), "cannot be loaded as AudioClip: the 'fmt ' chunk at byte 12 declares 16 bytes but only 10 follow" },
        { "Music/bad.ogg", AssetKind.AudioClip, "OggS\0\x02\0\0\0\0\0\0"u8.ToArray(), p => ResManager.Load<AudioClip>(p), "is Ogg audio; only WAV files are read" },
        { "Prefabs/bad.prefab", AssetKind.Template, Encoding.UTF8.GetBytes("""{ "objects": [] }"""), p => ResManager.Load<Template>(p), "cannot be loaded as Template: is a scene" },
        { "Music/bad.beatmap.json", AssetKind.BeatMap, Encoding.UTF8.GetBytes("""{ "format": 2, "tracks": [] }"""), p => ResManager.Load<BeatMap>(p), "format: 2 is not supported" },
        { "Fonts/bad.ttf", AssetKind.Font, "<html></html>"u8.ToArray(), p => ResManager.Load<FontAsset>(p), "cannot be loaded as FontAsset: is not a TrueType or OpenType file" },
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void Undecodable_bytes_load_as_null_with_one_error_naming_the_asset(string path, AssetKind kind, byte[] bytes, Func<string, object?> load, string problem)
    {
        Present("bad.ab", (path, kind, bytes));

        Assert.Null(load(path));
        // Loading twice checks that the failure is remembered: both calls give null, but the log
        // gets one error.
        Assert.Null(load(path));

        var errors = rig.Shell.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        var line = Assert.Single(errors);
        Assert.StartsWith($"RESOURCES: \"{Asset(path)}\" ", line);
        Assert.Contains(problem, line);
    }

    [Fact]
    public void LoadAsync_downloads_the_bundle_and_hands_the_decoded_beat_map_to_the_handler()
    {
        // The bundle is served and not placed on disk, so the load has to download it first.
        rig.Serve("music/song1.ab", BundleOf(
            ("Music/song1.wav", AssetKind.AudioClip, TinyWav),
            ("Music/song1.beatmap.json", AssetKind.BeatMap, Encoding.UTF8.GetBytes(Map))));
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(new Rec("music/song1.ab", "Assets/Resources/Music/song1.wav,Assets/Resources/Music/song1.beatmap.json", Level: "3")), []);
        object? got = null;

        var handle = ResManager.LoadAsync<BeatMap>("Music/song1.beatmap.json", r => got = r, 0);
        // The download advances as the rig steps, so the test steps until the handle stops
        // loading; the handler has run by then.
        Assert.True(rig.StepUntil(() => !handle.isLoading));

        var map = Assert.IsType<BeatMap>(got);
        Assert.Same(map, handle.obj);
        Assert.Equal("Music/song1.wav", map.audio);
        // Both assets share a bundle, so after the download the sound loads synchronously through
        // the path named in the map.
        Assert.NotNull(ResManager.Load<AudioClip>(map.audio));
    }

    // ---------------------------------------------------------------- From the built-in resources

    [Fact]
    public void Built_in_files_decode_by_their_extension()
    {
        // No catalogue is prepared here, so the files are found in the built-in folder and their
        // extension selects the decoder.
        var folder = Path.Combine(rig.AppData, BuiltInResources.FolderName);
        Place(folder, "Textures/icon.png", Png(5, 5));
        Place(folder, "Sounds/click.wav", TinyWav);
        Place(folder, "Prefabs/NoteButton.prefab", Encoding.UTF8.GetBytes(Prefab));
        Place(folder, "Fonts/GameSans.ttf", Font());

        Assert.Equal(5, ResManager.Load<Sprite>("Textures/icon.png")!.textureWidth);
        // A built-in asset is named by its path without the extension, whereas the sprite from a
        // bundle above keeps its full asset name.
        Assert.Equal("Sounds/click", ResManager.Load<AudioClip>("Sounds/click.wav")!.name);
        Assert.Equal("Glow", ResManager.Load<Template>("Prefabs/NoteButton.prefab")!.Instantiate().transform.GetChild(0).name);
        Assert.Equal("DejaVu Sans", ResManager.Load<FontAsset>("Fonts/GameSans.ttf")!.family);
        // As with bundles, asking for the wrong type gives null and logs no error.
        Assert.Null(ResManager.Load<Sprite>("Sounds/click.wav"));
        Assert.Equal(0, Errors());
    }
}
