/*
 * Checks that settings saved by one SettingsStore are read back by another over the same path, and
 * that a bad file on disk does not stop a store from opening. The tests put content on disk first,
 * through Save, raw writes or a second process, and then open a fresh store, so results come from
 * the file and not from memory. Damage shows as a sibling file with ".damaged-" added to the name,
 * which the tests look for by pattern in a temporary folder.
 */
using System.Diagnostics;

namespace Engine.Tests.Storage;

[Collection("engine")]
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so no test sees another's files, and Dispose also
    /// removes the copies set aside.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("settings-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string PathOf(string name) => Path.Combine(dir, name);

    [Fact]
    public void Values_of_each_kind_survive_a_reopen_and_kinds_do_not_mix()
    {
        var path = PathOf("s.json");
        var s = new SettingsStore(path);
        s.SetInt("i", -5);
        s.SetFloat("f", 0.25f);
        s.SetString("s", "zh_cn\u00a0x");
        s.Save();
        var r = new SettingsStore(path);
        Assert.Equal(-5, r.GetInt("i"));
        Assert.Equal(0.25f, r.GetFloat("f"));
        Assert.Equal("zh_cn\u00a0x", r.GetString("s"));
        Assert.Equal(9, r.GetInt("s", 9));      // a string is not an integer
        Assert.Equal(1, r.GetInt("missing", 1));
        // The key is removed from the reopened store, and a third store then reads the file, so
        // r's memory alone cannot satisfy the check.
        r.DeleteKey("i");
        r.Save();
        Assert.False(new SettingsStore(path).HasKey("i"));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_reads_normally()
    {
        var path = PathOf("bom.json");
        // EF BB BF is the UTF-8 byte order mark, written as raw bytes so that no text encoder
        // decides whether it is there.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{ \"LANG\": { \"string\": \"fr_FR\" }, \"n\": { \"int\": 3 } }"u8]);
        var s = new SettingsStore(path);
        Assert.Equal("fr_FR", s.GetString("LANG"));
        Assert.Equal(3, s.GetInt("n"));
        Assert.Empty(Directory.EnumerateFiles(dir, "bom.json.damaged-*"));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty_with_a_warning()
    {
        var path = PathOf("bad.json");
        // Entry "a" is whole but the JSON stops after the comma. The store must drop the entry and
        // not keep the readable part.
        File.WriteAllText(path, "{ \"a\": { \"int\": 1 }, ");
        var warnings = new List<string>();
        Action<LogLevel, string> listener = (l, m) => { if (l == LogLevel.Warning) warnings.Add(m); };
        Log.LineLogged += listener;
        try
        {
            var s = new SettingsStore(path);
            Assert.False(s.HasKey("a"));
        }
        finally { Log.LineLogged -= listener; }
        var aside = Directory.GetFiles(dir, "bad.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal("{ \"a\": { \"int\": 1 }, ", File.ReadAllText(aside[0]));
        Assert.Contains(warnings, w => w.Contains("damaged"));
    }

    [Fact]
    public void A_float_beyond_the_range_of_a_number_is_damage_and_never_breaks_a_later_save()
    {
        // Found by fuzzing: 1e400 read as infinity, and every save after it threw.
        var path = PathOf("huge.json");
        // 1e400 is valid JSON syntax, but a float ends near 3.4e38 and a double near 1.8e308.
        File.WriteAllText(path, "{ \"volume\": { \"float\": 1e400 } }");
        Log.SetConsole(false);
        var store = new SettingsStore(path);
        Assert.False(store.HasKey("volume"));
        Assert.Single(Directory.GetFiles(dir, "huge.json.damaged-*"));
        store.SetInt("x", 1);
        store.Save();
        Assert.Equal(1, new SettingsStore(path).GetInt("x"));
        // JSON has no number for infinity or NaN, so the setter must refuse them before they reach
        // a save.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("volume", float.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("volume", float.NaN));
    }

    [Fact]
    public void A_process_killed_while_writing_leaves_one_complete_state()
    {
        var path = PathOf("hammer.json");
        var hammer = Path.Combine(AppContext.BaseDirectory, "SettingsHammer.dll");
        for (int attempt = 0; attempt < 3; attempt++)
        {
            using var p = Process.Start(new ProcessStartInfo("dotnet", [hammer, path]) { RedirectStandardOutput = true })!;
            // Blocks until the child reports that it is writing, so its start-up time does not eat
            // into the delay below.
            Assert.Equal("writing", p.StandardOutput.ReadLine());
            // Waits of 50, 87 and 124 ms make the kills land at different moments. The path stays
            // the same, so later attempts start from what the previous kill left.
            Thread.Sleep(50 + attempt * 37);
            p.Kill();
            p.WaitForExit();

            var store = new SettingsStore(path);
            int round = store.GetInt("key0", -1);
            // A missing key0 reads as -1 and fails here too.
            Assert.True(round >= 3, $"round {round}");
            // The 50 keys must carry one round number. A mix such as 7 and 8 would mean a file
            // made of two saves.
            for (int k = 1; k < 50; k++) Assert.Equal(round, store.GetInt($"key{k}", -1));
            Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        }
    }
}
