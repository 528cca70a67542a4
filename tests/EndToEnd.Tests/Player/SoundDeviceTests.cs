using TestSupport;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests.Player;

/// <summary>
/// What the player says about the sound device: in a window, one log line (the device is on, or
/// there is none and the game runs silent) and none of the sound driver's or Raylib's own messages
/// on the console; headless, nothing (no device is opened).
/// </summary>
public sealed class SoundDeviceTests
{
    [WindowFact]
    public void In_a_window_the_sound_device_is_said_once() => SoundDeviceIsSaid(headless: false);

    [Fact]
    public void Headless_the_sound_device_is_not_said_at_all() => SoundDeviceIsSaid(headless: true);

    static void SoundDeviceIsSaid(bool headless)
    {
        using var run = new RunFolder();
        var args = new List<string> { "--seconds", "1.5", "--consent-region", "other" };
        if (headless) args.Add("--headless");

        var result = PlayerProcess.Run(run.Args([.. args]), timeoutSeconds: 30);

        Assert.True(result.ExitCode == 0, result.Stderr);
        var lines = File.ReadAllLines(run.LogFile);
        var audio = lines.Where(l => l.Contains("AUDIO:", StringComparison.Ordinal)).ToList();
        string console = result.Stdout + result.Stderr;
        Assert.DoesNotContain("ALSA lib", console);
        Assert.DoesNotContain("WARNING: AUDIO", console);
        if (headless)
        {
            Assert.Empty(audio);
            return;
        }
        var window = Assert.Single(lines, l => l.Contains("WINDOW: opened", StringComparison.Ordinal));
        if (window.EndsWith("audio off", StringComparison.Ordinal))
            Assert.Contains("running silent", Assert.Single(audio));
        else
            Assert.Empty(audio);
    }
}
