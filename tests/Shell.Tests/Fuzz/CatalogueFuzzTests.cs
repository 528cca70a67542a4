using System.Text;
using Engine;
using TestSupport.Fuzzing;

namespace Shell.Tests.Fuzz;

/// <summary>
/// The catalogue built from a downloaded manifest fed the manifest corpus changed at random (see
/// <see cref="FuzzRun"/>): preparation either builds entries or refuses the manifest with a
/// <see cref="FormatException"/> and leaves the catalogue as it was; every entry it makes names a file
/// inside the data folders, none of the shell's own, and depends only on entries of the catalogue.
/// </summary>
[Collection("shell")]
public sealed class CatalogueFuzzTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("catalogue-fuzz-").FullName;

    public CatalogueFuzzTests()
    {
        Log.SetConsole(false);
        Application.PackageDataPath = Path.Combine(root, "package");
        Application.PersistentDataPath = Path.Combine(root, "data");
        Directory.CreateDirectory(Application.PersistentDataPath);
        // The settings store of a running shell lies there; content must never name it.
        ReservedFiles.Register(Path.Combine(Application.PersistentDataPath, "settings.json"));
    }

    public void Dispose()
    {
        ResManager.ResetState();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_fuzzed_manifest_builds_a_catalogue_of_safe_entries_or_is_refused_whole()
    {
        string persistent = Path.GetFullPath(Application.PersistentDataPath).Replace('\\', '/') + "/";
        FuzzRun.Check("manifest", bytes =>
        {
            ResManager.ResetState();
            var lines = Encoding.UTF8.GetString(bytes).Split('\n');
            try { ResManager.PrepareForAb("http://127.0.0.1:9", lines, ["packaged.ab"]); }
            catch (FormatException e)
            {
                Assert.Contains("manifest line ", e.Message);
                Assert.Equal(0, ResManager.CatalogueCount);
                Assert.False(ResManager.isAbMode);
                return;
            }
            Assert.True(ResManager.CatalogueCount <= lines.Length / ContentManifest.LinesPerRecord + 1);
            var entries = ResManager.resDict.Values.Distinct().ToList();
            foreach (var entry in entries)
            {
                Assert.True(SafePath.IsSafeName(entry.abFileName), entry.abFileName);
                Assert.NotEqual("settings.json", entry.abFileName, StringComparer.OrdinalIgnoreCase);
                if (entry.abFileName != "packaged.ab")
                    Assert.StartsWith(persistent, Path.GetFullPath(entry.abFile).Replace('\\', '/'), StringComparison.Ordinal);
                Assert.All(entry.depResItemList, d => Assert.NotNull(d));
            }
        }, iterations: 2000, "\n", "\r", ",", "-1", "2147483648", "../", "/etc/passwd", "settings.json", "3", "");
    }
}
