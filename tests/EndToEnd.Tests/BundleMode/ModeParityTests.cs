using ContentServer;
using EndToEnd.Tests.Support;
using Platform.Journal;
using StbImageSharp;
using TestSupport;

namespace EndToEnd.Tests.BundleMode;

/// <summary>
/// The same game logic compiled by .NET (no content server) and downloaded and interpreted
/// (bundle mode): the game logic's own part of the event journal is the same; content that the
/// player's key did not sign is refused and nothing of it runs; and the game's first screen as
/// the interpreted game logic draws it.
/// </summary>
[Collection(BundleModeCollection.Name)]
public sealed class ModeParityTests(BuiltContentRoot content)
{
    const string StartEvent = GameLogicJournal.StartEvent;

    /// <summary>Frames after the game logic's start that the comparison covers.</summary>
    const int Window = 240;

    static ContentServerHost Serve(string root) => ServedContent.Serve(root);

    static void Stop(ContentServerHost server) => ServedContent.Stop(server);

    static RunFolder BundlePackage(string baseUrl) => ServedContent.BundlePackage(baseUrl);

    [Fact]
    public void Built_in_and_bundle_mode_write_the_same_game_logic_journal()
    {
        using var builtIn = new RunFolder();
        var first = PlayerProcess.Run(builtIn.Args("--headless", "--seconds", "6"), timeoutSeconds: 30);
        Assert.True(first.ExitCode == 0, first.Stderr);

        var server = Serve(content.Root);
        try
        {
            using var bundle = BundlePackage(server.BaseUrl);
            var second = PlayerProcess.Run(bundle.Args("--headless", "--seconds", "9", "--content-key", content.PublicKeyFile), timeoutSeconds: 30);
            Assert.True(second.ExitCode == 0, second.Stderr);
            Assert.Contains("; calling MainManager.Init", File.ReadAllText(bundle.LogFile));

            var compiled = GameLogicJournal.Part(builtIn.Journal, Window);
            var interpreted = GameLogicJournal.Part(bundle.Journal, Window);
            Assert.Contains(compiled, e => e.Contains("Game:Maths:"));
            Assert.Equal(compiled, interpreted);
        }
        finally
        {
            Stop(server);
        }
    }

    public enum Tampering { SignedByAnotherKey, UnsignedFileListInADevelopmentBuild }

    [Theory]
    [InlineData(Tampering.SignedByAnotherKey)]
    [InlineData(Tampering.UnsignedFileListInADevelopmentBuild)]
    public void Content_the_players_key_did_not_sign_is_refused_and_nothing_of_it_runs(Tampering tampering)
    {
        string root = content.Root;
        string? copy = null;
        var args = new List<string> { "--headless", "--seconds", "4" };
        if (tampering == Tampering.UnsignedFileListInADevelopmentBuild)
        {
            // Without the signed file list a development build takes the content on trust, so the
            // game logic's own signature is what stops it.
            copy = Directory.CreateTempSubdirectory("e2e-unsigned-").FullName;
            CopyFolder(content.Root, copy);
            foreach (var list in Directory.GetFiles(Path.Combine(copy, "res"), "*.files")) File.Delete(list);
            root = copy;
            args.AddRange(["--package-id", "com.rhythm.shell.v_dev"]);
        }
        var server = Serve(root);
        try
        {
            using var run = BundlePackage(server.BaseUrl);
            // No --content-key: the player trusts its build's own key, which did not sign this content.
            var result = PlayerProcess.Run(run.Args([.. args]), timeoutSeconds: 30);
            Assert.True(result.ExitCode == 0, result.Stderr);

            string log = File.ReadAllText(run.LogFile);
            var events = EventJournal.ReadFile(run.Journal).Where(e => e.Call == "design_event").Select(e => e.GetString("event_id")).ToList();
            Assert.DoesNotContain(StartEvent, events);
            Assert.DoesNotContain("; calling MainManager.Init", log);
            Assert.DoesNotContain("Main.RunDll", log);
            if (tampering == Tampering.UnsignedFileListInADevelopmentBuild)
            {
                Assert.Contains("the game logic's signature does not match", log);
                Assert.Contains(events, e => e!.StartsWith("ScriptRuntime:Rejected:", StringComparison.Ordinal));
            }
            else
            {
                Assert.Contains("signature does not match the content key", log);
            }
        }
        finally
        {
            Stop(server);
            if (copy != null) Directory.Delete(copy, recursive: true);
        }
    }

    [WindowFact]
    public void In_a_window_the_interpreted_game_logic_draws_its_first_screen()
    {
        var server = Serve(content.Root);
        try
        {
            using var run = BundlePackage(server.BaseUrl);
            string shot = Path.Combine(BuiltContentRoot.RepositoryRoot, "tests", "EndToEnd.Tests", "bin", "screenshots", "bundle-mode-first-screen.png");
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            var result = PlayerProcess.Run(run.Args("--seconds", "5", "--screenshot", shot, "--consent-region", "other", "--content-key", content.PublicKeyFile), timeoutSeconds: 40);
            Assert.True(result.ExitCode == 0, result.Stderr);
            Assert.Contains("; calling MainManager.Init", File.ReadAllText(run.LogFile));

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((720, 1280), (image.Width, image.Height));
            // The game's menu as the game logic builds it: the pink title in the top band and the
            // gold sizes of the songs still to download (the loading screen has neither).
            Assert.True(Count(image, (255, 92, 160), top: 70, bottom: 170) > 1500, "no pink title of the game's menu");
            Assert.True(Count(image, (255, 224, 102), top: 440, bottom: 720) > 300, "no gold download sizes on the song cards");
        }
        finally
        {
            Stop(server);
        }
    }

    /// <summary>The screens of a bundle-mode run that the pictures show, each reached by autoplay
    /// (or the menu left alone) after some seconds of the window's clock.</summary>
    public enum Screen { MenuWithBanner, Gameplay, Results, ContinueOffer, RewardedAd }

    /// <summary>Backgrounds of the ads network's creatives (the banner and full-screen ads fill with one).</summary>
    static readonly (int R, int G, int B)[] CreativeBackgrounds = [(32, 60, 140), (120, 24, 70), (20, 100, 70), (70, 40, 130)];

    static readonly (int R, int G, int B) Pink = (255, 92, 160), Gold = (255, 224, 102), Green = (140, 255, 140), Cyan = (80, 220, 255);

    /// <summary>The HUD strip at the top of the playing screen, and the card of the results and
    /// of the offer to continue (left, top, width, height), as the game logic places them.</summary>
    const int TopBar = 196;
    static readonly (int X, int Y, int W, int H) ResultsCard = (40, 160, 640, 900), OfferCard = (50, 340, 620, 520);

    [WindowTheory]
    [InlineData(Screen.MenuWithBanner)]
    [InlineData(Screen.Gameplay)]
    [InlineData(Screen.Results)]
    [InlineData(Screen.ContinueOffer)]
    [InlineData(Screen.RewardedAd)]
    public void In_a_window_the_interpreted_game_draws_each_of_its_screens(Screen screen)
    {
        // until: null = no autoplay, "" = autoplay as far as it goes in the time, else where it stops.
        (int seconds, string? until) = screen switch
        {
            Screen.MenuWithBanner => (5, null),
            Screen.Gameplay => (14, ""),
            // The song lasts about a minute; autoplay leaves the results up.
            Screen.Results => (75, GameOptions.UntilResults),
            Screen.ContinueOffer => (22, GameOptions.UntilOffer),
            _ => (26, GameOptions.UntilRewarded),
        };
        var server = Serve(content.Root);
        try
        {
            using var run = BundlePackage(server.BaseUrl);
            var args = new List<string> { "--seconds", seconds.ToString(), "--consent-region", "other", "--content-key", content.PublicKeyFile };
            if (until != null)
            {
                args.Add("--autoplay");
                if (until != "") WriteUntil(run, until);
            }
            string shot = Path.Combine(BuiltContentRoot.RepositoryRoot, "tests", "EndToEnd.Tests", "bin", "screenshots", $"bundle-mode-{Kebab(screen)}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            var result = PlayerProcess.Run(run.Args([.. args, "--screenshot", shot]), timeoutSeconds: seconds + 40);
            Assert.True(result.ExitCode == 0, result.Stderr);
            Assert.Contains("; calling MainManager.Init", File.ReadAllText(run.LogFile));

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((720, 1280), (image.Width, image.Height));
            switch (screen)
            {
                case Screen.MenuWithBanner:
                    Assert.True(Count(image, Pink, top: 70, bottom: 170) > 1500, "no pink title of the game's menu");
                    // The banner: 720x112 at the bottom, filled with its creative's background.
                    Assert.True(CountAny(image, CreativeBackgrounds, top: 1168, bottom: 1280) > 720 * 112 / 2, "no banner at the bottom of the menu");
                    break;
                case Screen.Gameplay:
                    // Notes fall below the HUD strip and pass under it: none of their colours in the strip.
                    Assert.True(CountAny(image, [Gold, Green, Cyan], top: TopBar, bottom: 1000) > 2000, "no falling notes");
                    Assert.True(CountAny(image, [Gold, Green, Cyan], top: 0, bottom: TopBar - 6) < 20, "a note is drawn over the HUD strip");
                    break;
                case Screen.Results:
                    Assert.True(Count(image, Gold, top: ResultsCard.Y, bottom: ResultsCard.Y + 400) > 3000, "no heading and stars on the results");
                    AssertSharpBorder(image, ResultsCard);
                    break;
                case Screen.ContinueOffer:
                    Assert.True(Count(image, Pink, top: OfferCard.Y + 280, bottom: OfferCard.Y + 380) > 5000, "no Watch button on the offer");
                    AssertSharpBorder(image, OfferCard);
                    break;
                case Screen.RewardedAd:
                    Assert.True(CountAny(image, CreativeBackgrounds, top: 0, bottom: 1280) > 720 * 1280 / 2, "no full-screen ad over the game");
                    Assert.Contains(Platform.Journal.EventJournal.ReadFile(run.Journal),
                        e => e.Sdk == "ads" && e.Call == "show" && e.GetString("ad")!.StartsWith("rewarded-", StringComparison.Ordinal));
                    break;
            }
        }
        finally
        {
            Stop(server);
        }
    }

    static void WriteUntil(RunFolder run, string until)
    {
        Directory.CreateDirectory(run.Data);
        File.WriteAllText(Path.Combine(run.Data, "settings.json"), $"{{ \"{GameOptions.AutoplayUntilKey}\": {{ \"string\": \"{until}\" }} }}");
    }

    static string Kebab(Screen screen) => string.Concat(screen.ToString().Select((c, i) => char.IsUpper(c) && i > 0 ? "-" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));

    /// <summary>The card's 3-pixel cyan border is drawn at the card's size: across its left edge at
    /// mid-height and its top edge at mid-width, a few cyan pixels, not the wide soft band of a small
    /// picture stretched to the card.</summary>
    static void AssertSharpBorder(ImageResult img, (int X, int Y, int W, int H) card)
    {
        int across = 0, down = 0;
        for (int x = card.X - 20; x < card.X + 40; x++) if (IsBorder(img, x, card.Y + card.H / 2)) across++;
        for (int y = card.Y - 20; y < card.Y + 40; y++) if (IsBorder(img, card.X + card.W / 2, y)) down++;
        Assert.True(across is >= 1 and <= 6, $"the card's left border is {across} pixels wide");
        Assert.True(down is >= 1 and <= 6, $"the card's top border is {down} pixels high");
    }

    static bool IsBorder(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
        return g - r > 50 && b > 100;
    }

    static int CountAny(ImageResult img, (int R, int G, int B)[] colours, int top, int bottom) =>
        colours.Sum(c => Count(img, c, top, bottom));

    static int Count(ImageResult img, (int R, int G, int B) c, int top, int bottom)
    {
        int n = 0;
        for (int i = top * img.Width * 4; i < Math.Min(bottom, img.Height) * img.Width * 4; i += 4)
            if (Math.Abs(img.Data[i] - c.R) < 24 && Math.Abs(img.Data[i + 1] - c.G) < 24 && Math.Abs(img.Data[i + 2] - c.B) < 24) n++;
        return n;
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }
}
