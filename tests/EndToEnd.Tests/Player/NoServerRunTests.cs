/*
 * Starts the player as a separate process and judges it by what it leaves behind: exit code,
 * console text, journal, log and screenshot. The runs that get a RunFolder keep its default
 * http.dat, which names no server, so the game logic they reach is the built-in one. The window
 * test reads the picture through Pixel and CountNear, which compare colours with some tolerance.
 */
using TestSupport;
using EndToEnd.Tests.Support;
using Platform.Journal;
using StbImageSharp;

namespace EndToEnd.Tests.Player;

public sealed class NoServerRunTests
{
    [Fact]
    public void Headless_the_player_boots_and_runs_the_built_in_game_logic_once()
    {
        using var run = new RunFolder();
        var result = PlayerProcess.Run(run.Args("--headless", "--seconds", "1.5"));
        Assert.Equal(0, result.ExitCode);
        var journal = EventJournal.ReadFile(run.Journal);
        var designEvents = journal.Where(e => e.Call == "design_event").Select(e => e.GetString("event_id")).ToList();
        Assert.Equal("EnterProgress:Loading", designEvents[0]);
        // Exactly one start event is allowed, so game logic that started twice in the run would
        // fail here.
        Assert.Single(designEvents, e => e == MainManager.StartedEvent);
        Assert.DoesNotContain(designEvents, e => e!.StartsWith("LoadVersion:"));
        var log = File.ReadAllText(run.LogFile);
        Assert.Contains("------start------", log);
        Assert.Contains("Main.RunDll", log);
    }

    [Fact]
    public void An_unknown_option_prints_the_help_and_exits_non_zero()
    {
        // No RunFolder is needed, as the run is expected to end at its arguments. The complaint
        // belongs on stderr and the help on stdout.
        var result = PlayerProcess.Run(["--no-such-option"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--no-such-option", result.Stderr);
        Assert.Contains("--package-data", result.Stdout);
    }

    [WindowFact]
    public void In_a_window_the_player_draws_the_built_in_game_and_writes_a_screenshot()
    {
        using var run = new RunFolder();
        var shot = Path.Combine(run.Root, "shot.png");
        // Outside the consent region the first start shows no consent form over the menu.
        var result = PlayerProcess.Run(run.Args("--seconds", "2", "--screenshot", shot, "--consent-region", "other"));
        Assert.Equal(0, result.ExitCode);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((720, 1280), (image.Width, image.Height));
        // The menu: a purple background at the top, the pink title in the title band, the cyan
        // subtitle under it, white song titles in the song rows.
        var (r, g, b) = Pixel(image, 360, 20);
        Assert.True(b > r && r > g && b < 140, $"the menu background at the top is ({r}, {g}, {b})");
        Assert.True(CountNear(image, 0, 75, 720, 90, (255, 92, 160)) > 500, "no pink title text");
        Assert.True(CountNear(image, 0, 170, 720, 40, (80, 220, 255)) > 300, "no cyan subtitle");
        Assert.True(CountNear(image, 150, 450, 400, 260, (255, 255, 255)) > 500, "no song titles");
    }

    static (int, int, int) Pixel(ImageResult img, int x, int y)
    {
        // Four bytes per pixel, row after row: (360, 20) in a picture 720 wide starts at (20 * 720
        // + 360) * 4 = 59040. The alpha byte is left out.
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    static int CountNear(ImageResult img, int x0, int y0, int w, int h, (int R, int G, int B) c)
    {
        int n = 0;
        // The rectangle must lie inside the picture: an x past the right edge would read pixels of
        // the next row.
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = Pixel(img, x, y);
                // The three channel differences are summed: 10 + 10 + 9 = 29 counts as near, 10 +
                // 10 + 10 = 30 does not.
                if (Math.Abs(r - c.R) + Math.Abs(g - c.G) + Math.Abs(b - c.B) < 30) n++;
            }
        return n;
    }
}
