using System.Diagnostics;

namespace Engine.Tests.Storage;

/// <summary>
/// The settings store of a process killed (SIGKILL) at random moments while it writes, fifty times in
/// a row on the same file: every reopen finds one complete round, never a damaged file, and never a
/// round older than one seen before (a saved state is never lost).
/// </summary>
[Collection("engine")]
public sealed class SettingsCrashTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("settings-crash-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static int Kills => int.TryParse(Environment.GetEnvironmentVariable("CRASH_CYCLES"), out int n) && n > 0 ? n : 50;

    [Fact]
    public void Killed_at_random_moments_while_writing_the_store_always_reopens_whole_and_never_goes_back()
    {
        string path = Path.Combine(dir, "settings.json");
        string hammer = Path.Combine(AppContext.BaseDirectory, "SettingsHammer.dll");
        var random = new Random(14);
        int lastRound = 0, emptyReopens = 0;
        Log.SetConsole(false);
        for (int kill = 1; kill <= Kills; kill++)
        {
            // From the process start on: some kills fall before its first write, most among the writes.
            int killAt = random.Next(50, 450);
            var clock = Stopwatch.StartNew();
            using (var p = Process.Start(new ProcessStartInfo("dotnet", [hammer, path]) { RedirectStandardOutput = true })!)
            {
                int left = killAt - (int)clock.ElapsedMilliseconds;
                if (left > 0) Thread.Sleep(left);
                p.Kill();
                p.WaitForExit();
            }

            var store = new SettingsStore(path);
            int round = store.GetInt("key0", 0);
            string when = $"kill {kill} at {killAt} ms";
            Assert.True(round >= lastRound, $"{when}: round {round} after round {lastRound} had been read back: a saved state was lost");
            for (int k = 1; k < 50; k++) Assert.True(store.GetInt($"key{k}", 0) == round, $"{when}: key{k} is not of round {round}");
            if (round > 0) Assert.Equal(4096 + round % 100, store.GetString("padding").Length);
            else emptyReopens++;
            Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
            lastRound = round;
        }
        Assert.True(lastRound > Kills, $"only {lastRound} rounds were written in {Kills} runs: the kills did not fall among the writes");
        Assert.True(emptyReopens < Kills / 2, $"{emptyReopens} of {Kills} runs were killed before their first write");
    }
}
