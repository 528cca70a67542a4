/*
 * Checks properties that must hold for any input, since the result for a randomly changed file
 * cannot be known beforehand. Each test gives FuzzRun.Check a corpus name, a callback that judges
 * one input, an iteration count and strings typical of the format. The callback either confirms
 * that a refusal carries a useful message or tests what was accepted against a second source, such
 * as another reader, the signed text or a reopened store. Bundles and settings pass through real
 * files in a temporary folder, while scenes and templates need a live host because they build
 * objects.
 */
using System.Text;
using Engine.Tests.Support;
using TestSupport.Fuzzing;

namespace Engine.Tests.Fuzz;

/// <summary>
/// The engine's readers of files that come from outside — the bundle container, the signed file
/// list, scene and template files, the settings store — fed their seed corpus changed at random
/// (see <see cref="FuzzRun"/>). Each either reads the input or refuses it with its own error; no
/// other exception escapes, and nothing it accepts breaks its promises.
/// </summary>
[Collection("engine")]
public sealed class ContentFileFuzzTests : IDisposable
{
    /// <summary>
    /// Belongs to one test alone, as xUnit makes a new instance for each. The settings test relies
    /// on that when it deletes every file in the folder before each input.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("fuzz-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_bundle_file_opens_or_is_refused_and_every_asset_of_one_that_opens_reads_or_is_refused()
    {
        string path = Path.Combine(dir, "fuzzed.ab");
        FuzzRun.Check("bundle", bytes =>
        {
            File.WriteAllBytes(path, bytes);
            // Verification runs on its own before the bundle is opened, so that its verdict can be
            // compared with what loading and reading find.
            bool verified = Bundle.TryVerifyFile(path, out string? verifyError);
            if (!Bundle.TryLoadFromFile(path, out var bundle, out string? error))
            {
                Assert.False(string.IsNullOrWhiteSpace(error));
                Assert.False(verified, "a bundle that does not open was verified");
                return;
            }
            try
            {
                bool allRead = true;
                foreach (var name in bundle!.AssetNames)
                {
                    // The bytes read must be as many as the bundle's own entry for the asset
                    // declares.
                    if (bundle.TryLoadAssetBytes(name, out var asset, out string? assetError))
                        Assert.Equal(bundle.GetAssetInfo(name)!.Length, asset!.LongLength);
                    else
                    {
                        allRead = false;
                        Assert.False(string.IsNullOrWhiteSpace(assetError));
                    }
                }
                // Must agree both ways: one unreadable asset has to fail verification, and a file
                // whose assets all read has to pass it. A bundle that opens with no assets leaves
                // allRead true, so it must verify as well.
                Assert.True(verified == allRead, $"verification says {verified} ({verifyError}), reading every asset says {allRead}");
            }
            finally
            {
                // The next input is written to the same path, so the bundle is let go first, even
                // when an assertion has failed.
                bundle!.Unload(true);
            }
        }, iterations: 3000, "Assets/Resources/", "\0\0\0\0", "\xff\xff\xff\x7f");
    }

    [Fact]
    public void A_signed_file_list_is_accepted_only_as_signed_and_otherwise_refused_with_a_reason()
    {
        var seeds = FuzzRun.Corpus("sidecar");
        // The key lies beside the corpus folder, not in it, hence the step up to the parent.
        string key = File.ReadAllText(Path.Combine(Path.GetDirectoryName(CorpusFolder("sidecar"))!, "sidecar.public.pem"));
        // The signed body is everything up to and including the line break before the last
        // signature line. For "version 1\nsignature x" the match is at index 9, and adding 1 keeps
        // the break, giving "version 1\n". With no match, -1 + 1 gives an empty body.
        var signedBodies = seeds.Select(s => Encoding.UTF8.GetString(s[..(s.AsSpan().LastIndexOf("\nsignature "u8) + 1)])).ToHashSet();
        // The untouched seeds must pass first. With a key that does not fit them, every changed
        // input would be refused and the run below would succeed without ever reaching its
        // accepting branch.
        foreach (var seed in seeds) Assert.True(ContentSidecar.TryRead(seed, key, out _, out string? seedError), seedError);

        FuzzRun.Check("sidecar", bytes =>
        {
            if (ContentSidecar.TryRead(bytes, key, out var list, out string? error))
            {
                // Only the signed text itself can pass: what is listed is what was signed.
                string body = Encoding.UTF8.GetString(bytes[..(bytes.AsSpan().LastIndexOf("\nsignature "u8) + 1)]);
                // Compared with the bodies of all seeds, and only up to the signature line, so a
                // change that leaves the body as it was may still be accepted.
                Assert.Contains(body, signedBodies);
                Assert.All(list!.Bundles.Keys, name => Assert.True(SafePath.IsSafeName(name), name));
            }
            else Assert.False(string.IsNullOrWhiteSpace(error));
        }, iterations: 3000, "\n", " ", "bundle ", "signature ", "version ", "../", "\u00e9");
    }

    [Fact]
    public void A_scene_file_parses_or_is_refused_with_its_place_and_one_that_parses_builds_or_is_refused()
    {
        using var host = TestEngine.Create();
        FuzzRun.Check("scene", bytes =>
        {
            SceneFile file;
            // Decoding does not throw on invalid UTF-8 but puts U+FFFD in its place, so damaged
            // bytes still reach the parser as text.
            try { file = SceneFile.Parse(Encoding.UTF8.GetString(bytes), "fuzzed.scene.json"); }
            catch (SceneFileException e) { Assert.Contains("fuzzed.scene.json", e.Message); return; }
            // Parsing does not settle everything: an unknown component type, for one, shows up
            // only while building. This second stage may therefore refuse as well, again naming
            // the file.
            try
            {
                foreach (var root in file.Instantiate()) GameObject.Destroy(root);
            }
            catch (SceneFileException e) { Assert.Contains("fuzzed.scene.json", e.Message); }
        }, iterations: 1500, "{", "}", "[", "]", ",", "\"", "null", "1e309", "-0", "\"components\":", "\"children\":", "{\"ref\":");
    }

    [Fact]
    public void A_template_file_parses_or_is_refused_and_one_that_parses_builds_or_is_refused()
    {
        using var host = TestEngine.Create();
        FuzzRun.Check("template", bytes =>
        {
            Template template;
            // The two stages refuse with different exceptions, AssetFormatException for parsing
            // and SceneFileException for building. Either one coming from the other stage fails
            // the test.
            try { template = Template.Parse("fuzzed.prefab", bytes); }
            catch (AssetFormatException e) { Assert.Contains("fuzzed.prefab", e.Message); return; }
            try { GameObject.Destroy(template.Instantiate()); }
            catch (SceneFileException e) { Assert.Contains("fuzzed.prefab", e.Message); }
        }, iterations: 1500, "{", "}", "[", "]", ",", "\"", "null", "\"objects\":", "\"object\":", "[1e40, -1e40]", "{\"ref\":");
    }

    [Fact]
    public void A_settings_file_reads_or_is_set_aside_and_the_store_keeps_working()
    {
        string path = Path.Combine(dir, "settings.json");
        FuzzRun.Check("settings", bytes =>
        {
            // Removes the last input's settings file and any damaged copy, so the count below can
            // only concern this input.
            foreach (var old in Directory.GetFiles(dir)) File.Delete(old);
            File.WriteAllBytes(path, bytes);
            var store = new SettingsStore(path);
            bool setAside = Directory.GetFiles(dir, "settings.json.damaged-*").Length == 1;
            Assert.True(setAside || File.Exists(path), "the file was neither read nor set aside");
            // Whatever was read, the store takes a change and writes a file that reads back.
            store.SetInt("fuzz", 7);
            store.Save();
            // A second store on the same path has to get the value from disk, not from the memory
            // of the first.
            Assert.Equal(7, new SettingsStore(path).GetInt("fuzz"));
        }, iterations: 1500, "{", "}", "\"int\":", "\"float\":", "\"string\":", "9223372036854775808", "1e400", "\uFEFF");
    }

    static string CorpusFolder(string parser)
    {
        // Climbs from the test output folder to the one holding the solution file. Parent is null
        // above the file system root, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameShell.slnx"))) return Path.Combine(d.FullName, "tests", "Corpus", parser);
        throw new InvalidOperationException("not inside the repository");
    }
}
