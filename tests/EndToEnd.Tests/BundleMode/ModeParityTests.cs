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
