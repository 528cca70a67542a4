using ContentServer;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests.BundleMode;

/// <summary>
/// The player plays the first song by itself (--autoplay, headless, frames unpaced on the exact
/// clock) with the game logic compiled into it and with the game logic downloaded and interpreted,
/// the song's bundle fetched on demand through ResManager.LoadAsync while the menu shows its
/// progress: both reach the song's end with the maximum score, show the banner on the menu and an
/// interstitial after the results, send the attribution event of the ad count they reach, and
/// write the same game-logic journal.
/// </summary>
[Collection(BundleModeCollection.Name)]
public sealed class AutoplayParityTests(BuiltContentRoot content)
{
    const string Song = "song1";

    /// <summary>Seconds of game time: the loading screen, the menu's pause, the ~61 s song, the
    /// results, the interstitial and the way back to the menu, with room for the song's download.</summary>
    const string Seconds = "600";

    /// <summary>Interstitials counted on the device before the run: the one after the song makes
    /// rewarded plus interstitial 14, the first milestone, whose attribution event is "AD10".</summary>
    const int InterstitialsBefore = 13;

    /// <summary>Parts the song's bundle is sent in, a short wait between them, so that the menu's
    /// progress bar has something to show.</summary>
    const int DownloadChunks = 8;

    static string[] AutoplayArgs(RunFolder run, params string[] more)
    {
        run.WriteSettings(("COUNT_AD_INTERSTITIAL", InterstitialsBefore));
        return run.Args(["--headless", "--unpaced", "--autoplay", "--seconds", Seconds, "--consent-region", "other", .. more]);
    }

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

    /// <summary>The menu's banner, the song, the interstitial between the results and the menu, the
    /// banner again, and the milestone's attribution event, in that order in the game's journal.</summary>
    static void AssertAdsAroundTheSong(RunFolder run)
    {
        var part = GameLogicJournal.Part(run.Journal);
        int Index(string fragment, int from = 0)
        {
            int i = part.FindIndex(from, e => e.Contains(fragment, StringComparison.Ordinal));
            Assert.True(i >= 0, $"no {fragment} after entry {from} of the game's journal:\n{string.Join("\n", part)}");
            return i;
        }
        int banner = Index("\"call\":\"banner_create\"");
        int bannerDown = Index("\"call\":\"banner_destroy\"", banner);
        int songEnd = Index("\"event_id\":\"SongEnd:" + Song + ":", bannerDown);
        int shown = Index("\"ad\":\"interstitial-1\",\"call\":\"show\"", songEnd);
        int opened = Index("\"ad\":\"interstitial-1\",\"call\":\"opened\"", shown);
        int closed = Index("\"ad\":\"interstitial-1\",\"call\":\"closed\"", opened);
        Index("\"action\":\"Show\",\"ad_sdk\":\"mobads\",\"ad_type\":\"Interstitial\"", opened);
        Index("\"call\":\"banner_create\"", closed);
        // The game counts the interstitial when it has closed; that count is the milestone.
        Index("\"call\":\"track_event\",\"event\":\"AD10\"", closed);
        // The ad counter compares its sum after every count, the banner's too: the banner counted
        // on the menu after the interstitial finds the sum still at 14 and sends "AD10" once more.
        Assert.All(GameLogicJournal.AttributionEvents(run.Journal), e => Assert.Equal("AD10", e));
    }

    /// <summary>The percentages the menu's row showed while the song downloaded, from the log.</summary>
    static List<int> DownloadProgress(string log)
    {
        const string prefix = "Menu: " + Song + " downloading, ";
        return log.Split('\n')
            .Select(l => l.IndexOf(prefix, StringComparison.Ordinal) is int i and >= 0 ? l[(i + prefix.Length)..].TrimEnd('\r', '%') : null)
            .Where(p => p != null).Select(p => int.Parse(p!)).ToList();
    }

    [Fact]
    public void Autoplay_of_the_first_song_ends_with_the_same_result_ads_and_journal_compiled_and_interpreted()
    {
        using var builtIn = new RunFolder();
        var compiledRun = PlayerProcess.Run(AutoplayArgs(builtIn), timeoutSeconds: 40);
        Assert.True(compiledRun.ExitCode == 0, compiledRun.Stderr);
        AssertAdsAroundTheSong(builtIn);

        var songBundle = Assert.Single(content.Records, r => r.BundleFile.StartsWith("music/" + Song + "_", StringComparison.Ordinal));
        var server = ServedContent.Serve(content.Root, faults: new FaultSettings
        {
            SlowBodyRate = 1,
            SlowBodyChunkBytes = (int)Math.Max(1024, songBundle.Size / DownloadChunks),
            SlowBodyChunkDelayMs = 40,
            AppliesTo = name => name == songBundle.BundleFile,
        });
        try
        {
            using var bundle = ServedContent.BundlePackage(server.BaseUrl);
            var interpretedRun = PlayerProcess.Run(AutoplayArgs(bundle, "--content-key", content.PublicKeyFile), timeoutSeconds: 60);
            Assert.True(interpretedRun.ExitCode == 0, interpretedRun.Stderr);
            string log = File.ReadAllText(bundle.LogFile);
            Assert.Contains("; calling MainManager.Init", log);
            // The song was not there at start-up; the game's LoadAsync fetched it once, when autoplay chose it.
            Assert.Equal(3, songBundle.Level);
            Assert.Equal(1, server.RequestCount(songBundle.BundleFile));
            Assert.Contains("Menu: " + Song + " chosen, downloading", log);
            Assert.Contains("fetched " + server.BaseUrl + "/" + songBundle.BundleFile, log);
            // The row's progress went up in steps while the bundle came in.
            var progress = DownloadProgress(log);
            Assert.True(progress.Count >= 2, $"the menu showed the download's progress {progress.Count} times: [{string.Join(", ", progress)}]");
            Assert.Equal(progress.OrderBy(p => p), progress);
            Assert.True(progress[^1] > progress[0], $"the progress did not advance: [{string.Join(", ", progress)}]");

            AssertAdsAroundTheSong(bundle);
            Assert.Equal(SongEnd(builtIn), SongEnd(bundle));
            Assert.Equal(GameLogicJournal.Part(builtIn.Journal), GameLogicJournal.Part(bundle.Journal));
        }
        finally
        {
            ServedContent.Stop(server);
        }
    }
}
