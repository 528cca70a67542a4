using EndToEnd.Tests.Support;

namespace EndToEnd.Tests.BundleMode;

/// <summary>
/// The player plays the first song by itself (--autoplay, headless, frames unpaced on the exact
/// clock) with the game logic compiled into it and with the game logic downloaded and interpreted,
/// the song's bundle fetched on demand through ResManager.LoadAsync: both reach the song's end with
/// the maximum score, report the same result event and write the same game-logic journal.
/// </summary>
[Collection(BundleModeCollection.Name)]
public sealed class AutoplayParityTests(BuiltContentRoot content)
{
    const string Song = "song1";

    /// <summary>Seconds of game time: the loading screen, the menu's pause, the ~61 s song, the
    /// results and the way back to the menu, with room for the song's download.</summary>
    const string Seconds = "600";

    static string[] AutoplayArgs(RunFolder run, params string[] more) =>
        run.Args(["--headless", "--unpaced", "--autoplay", "--seconds", Seconds, "--consent-region", "other", .. more]);

    /// <summary>The one "SongEnd:song1:..." event of a run; its score is its maximum.</summary>
    static string SongEnd(RunFolder run)
    {
        var ends = GameLogicJournal.DesignEvents(run.Journal).Where(e => e.StartsWith("SongEnd:", StringComparison.Ordinal)).ToList();
        Assert.True(ends.Count == 1, $"expected one SongEnd event, got [{string.Join(", ", ends)}]:\n{File.ReadAllText(run.LogFile)}");
        var parts = ends[0].Split(':');
        Assert.Equal(Song, parts[1]);
        Assert.True(int.Parse(parts[3]) > 0 && parts[2] == parts[3], $"autoplay did not reach the maximum score: {ends[0]}");
        return ends[0];
    }

    [Fact]
    public void Autoplay_of_the_first_song_ends_with_the_same_result_and_journal_compiled_and_interpreted()
    {
        using var builtIn = new RunFolder();
        var compiledRun = PlayerProcess.Run(AutoplayArgs(builtIn), timeoutSeconds: 40);
        Assert.True(compiledRun.ExitCode == 0, compiledRun.Stderr);

        var songBundle = Assert.Single(content.Records, r => r.BundleFile.StartsWith("music/" + Song + "_", StringComparison.Ordinal));
        var server = ServedContent.Serve(content.Root);
        try
        {
            using var bundle = ServedContent.BundlePackage(server.BaseUrl);
            var interpretedRun = PlayerProcess.Run(AutoplayArgs(bundle, "--content-key", content.PublicKeyFile), timeoutSeconds: 40);
            Assert.True(interpretedRun.ExitCode == 0, interpretedRun.Stderr);
            string log = File.ReadAllText(bundle.LogFile);
            Assert.Contains("; calling MainManager.Init", log);
            // The song was not there at start-up; the game's LoadAsync fetched it once, when autoplay chose it.
            Assert.Equal(3, songBundle.Level);
            Assert.Equal(1, server.RequestCount(songBundle.BundleFile));
            Assert.Contains("fetched " + server.BaseUrl + "/" + songBundle.BundleFile, log);

            Assert.Equal(SongEnd(builtIn), SongEnd(bundle));
            Assert.Equal(GameLogicJournal.Part(builtIn.Journal), GameLogicJournal.Part(bundle.Journal));
        }
        finally
        {
            ServedContent.Stop(server);
        }
    }
}
