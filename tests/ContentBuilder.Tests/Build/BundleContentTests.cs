/*
 * Checks the files of a finished build by reading them back: bundles through the engine's reader,
 * sprites through an image decoder, and sound, beat maps and tables byte by byte or as JSON. The
 * build comes in through the constructor from a shared fixture, so tests must only read it. They
 * reach assets through its records or its helpers, which take a bundle name without the hash.
 * Expected sizes, tempos and counts are written out in the test data and must change together with
 * the content sources.
 */
using System.Buffers.Binary;
using System.Text.Json;
using System.Text.RegularExpressions;
using ContentBuilder.Tests.Support;
using Engine;
using StbImageSharp;

namespace ContentBuilder.Tests.Build;

/// <summary>The bundles a build writes: they open with the engine's reader, match the manifest, and
/// hold assets the game can use.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class BundleContentTests(BuiltContent content)
{
    [Fact]
    public void Every_bundle_opens_and_its_table_matches_its_manifest_record()
    {
        foreach (var record in content.Records)
        {
            string path = content.PathOf(record.BundleFile);
            Assert.Equal(new FileInfo(path).Length, record.Size);
            var bundle = Bundle.LoadFromFile(path);
            try
            {
                Assert.Equal(record.Assets, bundle.AssetNames);
                // Loading by name shows that the table's entries lead to real data, which
                // comparing the names alone would not.
                foreach (var name in bundle.AssetNames) Assert.NotEmpty(bundle.LoadAssetBytes(name));
            }
            finally
            {
                // Runs even when an assertion above fails, so a bad bundle does not stay loaded
                // for the tests that follow.
                bundle.Unload(true);
            }
        }
    }

    [Fact]
    public void Bundle_file_names_are_the_bundle_name_and_a_content_hash()
    {
        // The names are listed in full, so a newly added bundle fails here until the pattern
        // includes it. The hash is exactly eight lower-case hex digits: ui_0a1b2c3d.ab would pass,
        // ui_0A1B2C3D.ab would not.
        foreach (var record in content.Records)
            Assert.Matches(new Regex(@"^(common|ui|menu|music/song1|music/song2|music/song3)_[0-9a-f]{8}\.ab$"), record.BundleFile);
    }

    [Theory]
    [InlineData("common", "Assets/Resources/dll.bytes", AssetKind.Bytes)]
    [InlineData("common", "Assets/Resources/dll.sig", AssetKind.Bytes)]
    [InlineData("common", "Assets/Resources/Data/songs.bytes", AssetKind.Bytes)]
    [InlineData("common", "Assets/Resources/Data/texts.bytes", AssetKind.Bytes)]
    [InlineData("menu", "Assets/Resources/Scenes/MenuScene.json", AssetKind.Scene)]
    [InlineData("ui", "Assets/Resources/Sprites/star.png", AssetKind.Sprite)]
    [InlineData("common", "Assets/Resources/Sprites/note.png", AssetKind.Sprite)]
    [InlineData("ui", "Assets/Resources/Scenes/GameScene.json", AssetKind.Scene)]
    [InlineData("ui", "Assets/Resources/Prefabs/NoteButton.prefab", AssetKind.Template)]
    [InlineData("music/song1", "Assets/Resources/Music/song1.wav", AssetKind.AudioClip)]
    [InlineData("music/song1", "Assets/Resources/Music/song1.beatmap.json", AssetKind.BeatMap)]
    public void Assets_have_the_kind_their_use_needs(string bundle, string asset, AssetKind kind)
    {
        var info = content.WithBundle(bundle, b => b.GetAssetInfo(asset));
        Assert.NotNull(info);
        Assert.Equal(kind, info.Kind);
    }

    [Theory]
    [InlineData("common", "Assets/Resources/Sprites/note.png", 96, 96)]
    [InlineData("common", "Assets/Resources/Sprites/hold.png", 48, 128)]
    [InlineData("ui", "Assets/Resources/Sprites/button.png", 320, 96)]
    [InlineData("ui", "Assets/Resources/Sprites/star.png", 96, 96)]
    public void Generated_sprites_are_PNG_images_of_their_described_size_with_a_transparent_corner(string bundle, string asset, int width, int height)
    {
        byte[] png = content.ReadAsset(bundle, asset);
        // Decoding is forced to four bytes per pixel, whatever the PNG stores, because the index
        // arithmetic below depends on it.
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(0, image.Data[3]);                                     // top-left corner lies outside the shape
        // Byte offset of the middle pixel: full rows above it, plus half a row, times four. For 96
        // × 96 that is (48 * 96 + 48) * 4 = 18624, with the alpha byte at 18627.
        int centre = ((height / 2) * width + width / 2) * 4;
        Assert.True(image.Data[centre + 3] > 0, "the centre of the shape is drawn");
    }

    [Theory]
    [InlineData("music/song1", "Music/song1", 110, 112)]
    [InlineData("music/song2", "Music/song2", 128, 128)]
    [InlineData("music/song3", "Music/song3", 96, 80)]
    public void Songs_have_a_wave_clip_of_45_to_90_seconds_and_a_beat_map_timed_against_it(string bundle, string stem, double bpm, int beats)
    {
        byte[] wav = content.ReadAsset(bundle, $"Assets/Resources/{stem}.wav");
        Assert.True(wav.Length <= ContentBuilder.SongGenerator.MaxClipBytes, $"{stem}.wav is {wav.Length} bytes");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));   // PCM
        int rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24));
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40));
        // The header must be exactly 44 bytes with the samples as the last chunk; the fixed
        // offsets used here and for the notes below rely on that.
        Assert.Equal(wav.Length - 44, dataBytes);
        // Counts two bytes per sample and one channel. With a rate of 22050, for example, 2646000
        // bytes are 1323000 samples, or 60 seconds.
        double clipSeconds = dataBytes / 2.0 / rate;
        Assert.InRange(clipSeconds, 45, 90);

        using var map = JsonDocument.Parse(content.ReadAsset(bundle, $"Assets/Resources/{stem}.beatmap.json"));
        var root = map.RootElement;
        Assert.Equal(1, root.GetProperty("format").GetInt32());
        Assert.Equal(stem + ".wav", root.GetProperty("audio").GetString());
        Assert.Equal(bpm, root.GetProperty("bpm").GetDouble());
        Assert.InRange(root.GetProperty("lengthSeconds").GetDouble(), clipSeconds - 0.01, clipSeconds + 0.01);

        // Track names must be unique, or ToDictionary throws. The event lists still point into the
        // parsed document, so it has to stay open until the end of the test.
        var tracks = root.GetProperty("tracks").EnumerateArray().ToDictionary(t => t.GetProperty("name").GetString()!, t => t.GetProperty("events"));
        var beatTimes = tracks["beat"].EnumerateArray().Select(e => e.GetProperty("time").GetDouble()).ToList();
        Assert.Equal(beats, beatTimes.Count);
        // Two rounded times can differ from the exact spacing by up to 0.1 ms in total. At 128 bpm
        // a beat lasts 0.46875 s, which four decimals cannot hold. Only the first gap is measured.
        Assert.InRange(beatTimes[1] - beatTimes[0], 60.0 / bpm - 0.0001, 60.0 / bpm + 0.0001); // times are rounded to 0.1 ms
        var notes = tracks["notes"].EnumerateArray().ToList();
        Assert.NotEmpty(notes);
        var noteTimes = notes.Select(n => n.GetProperty("time").GetDouble()).ToList();
        // Comparing the list with its sorted copy proves the times never go down; notes at the
        // same time are allowed.
        Assert.Equal(noteTimes.Order(), noteTimes);
        Assert.All(notes, n =>
        {
            // Lanes count from 0, so the highest valid lane is one less than the number of lanes.
            Assert.InRange(n.GetProperty("lane").GetInt32(), 0, root.GetProperty("lanes").GetInt32() - 1);
            Assert.InRange(n.GetProperty("time").GetDouble() + n.GetProperty("duration").GetDouble(), 0, clipSeconds);
        });
        // Every note is heard: the clip is not silent just after the note starts.
        foreach (double t in noteTimes)
        {
            // Looks 10 ms after the note's start. The cast to int comes before the doubling, so
            // the offset always falls on the first byte of a sample: t = 0.5 at a rate of 22050
            // gives sample 11245 and offset 22534.
            int at = 44 + 2 * (int)((t + 0.01) * rate);
            short sample = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(at));
            // Ten bytes on is five samples later. A sounding wave can be zero at one sample as it
            // crosses the middle, so silence is reported only when both are zero.
            short later = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(at + 10));
            Assert.True(sample != 0 || later != 0, $"silence at the note at {t} s");
        }
    }

    [Theory]
    [InlineData("ui", "Assets/Resources/Scenes/GameScene.json", "objects")]
    [InlineData("ui", "Assets/Resources/Prefabs/NoteButton.prefab", "object")]
    public void Scenes_and_templates_parse_and_name_only_engine_components(string bundle, string asset, string top)
    {
        string json = System.Text.Encoding.UTF8.GetString(content.ReadAsset(bundle, asset));
        // The result is dropped; this step can fail the test only by throwing.
        SceneFile.Parse(json, asset);
        using var doc = JsonDocument.Parse(json);
        Assert.True(doc.RootElement.TryGetProperty(top, out _));
        var typeNames = new List<string>();
        CollectTypes(doc.RootElement, typeNames);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(typeNames);
        Assert.All(typeNames, t => Assert.True(ComponentTypes.Resolve(t) != null, $"{asset} names the unknown type {t}"));
    }

    [Fact]
    public void The_game_data_names_songs_whose_assets_are_in_the_content()
    {
        // Read back as the game reads it: 16-bit counts, strings of a 16-bit length and UTF-8 characters.
        using var reader = new BinaryReader(new MemoryStream(content.ReadAsset("common", "Assets/Resources/Data/songs.bytes")), System.Text.Encoding.UTF8);
        // ToList makes the column names be read at once. Left lazy, they would be read only while
        // the rows are, after the row count, and the stream would be out of step.
        var columns = Enumerable.Range(0, reader.ReadUInt16()).Select(_ => ReadString(reader)).ToList();
        // A row has no header of its own: one string per column, in column order. A repeated
        // column name would make ToDictionary throw.
        var rows = Enumerable.Range(0, reader.ReadUInt16()).Select(_ => columns.ToDictionary(c => c, _ => ReadString(reader))).ToList();
        // No bytes may be left over, which also catches a row count that is too small.
        Assert.Equal(reader.BaseStream.Length, reader.BaseStream.Position);
        var assets = content.Records.SelectMany(r => r.Assets).ToHashSet();
        Assert.Equal(["song1", "song2", "song3"], rows.Select(r => r["id"]));
        foreach (var song in rows)
        {
            Assert.Contains("Assets/Resources/" + song["audio"], assets);
            Assert.Contains("Assets/Resources/" + song["beatmap"], assets);
            // Each song's own bundle is fetched on demand and holds both.
            var record = content.RecordOf("music/" + song["id"]);
            Assert.Equal(3, record.Level);
            Assert.Contains("Assets/Resources/" + song["beatmap"], record.Assets);
        }
    }

    /// <summary>
    /// The length counts characters, not bytes: "é" has length 1 but takes two bytes in UTF-8. The
    /// reader must therefore decode as UTF-8, as the caller sets it up to do.
    /// </summary>
    static string ReadString(BinaryReader reader) => new(reader.ReadChars(reader.ReadUInt16()));

    /// <summary>
    /// Walks objects and arrays to any depth and adds the type names in document order, repeats
    /// included. Plain values end the recursion.
    /// </summary>
    static void CollectTypes(JsonElement e, List<string> into)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                // A string under "type" is taken for a component name wherever it stands, so a
                // field of that name with another meaning would be reported as an unknown type. A
                // "type" that is not a string is searched like other properties.
                if (p.NameEquals("type") && p.Value.ValueKind == JsonValueKind.String) into.Add(p.Value.GetString()!);
                else CollectTypes(p.Value, into);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) CollectTypes(item, into);
    }
}
