using TestSupport;
using Engine;
using Engine.Backends.Window;
using Engine.UI;
using Platform.Ads;
using Platform.Consent;
using Shell.Tests.Support;
using StbImageSharp;
using Xunit.Abstractions;

namespace Shell.Tests.Ads;

/// <summary>
/// The whole shell with the built-in game in a real window under Xvfb: the consent form of the
/// first start, the banner at the bottom of the menu, and, when a song runs out of energy, the
/// offer to continue and the rewarded ad it plays. The pictures stay in the test output's
/// "screenshots" folder.
/// </summary>
[Collection("shell")]
public sealed class AdsWindowTests(ITestOutputHelper output)
{
    static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    [WindowFact]
    public void Consent_form_banner_and_rewarded_ad_are_drawn_over_the_game()
    {
        Directory.CreateDirectory(ShotFolder);
        using var shell = new ShellHarness();
        var network = new MobileAdsStandIn(new AdsNetworkOptions { LoadLatencySeconds = 0.1, InitDelaySeconds = 0.1 }, shell.Journal);
        var consent = new ConsentStandIn(new ConsentOptions { UpdateLatencySeconds = 0.1 }, shell.Journal);
        PlatformServices.MobileAds = network;
        PlatformServices.Consent = consent;
        GameLogicReset();

        var backend = new WindowBackend(new WindowOptions { Title = "ads window test", Hidden = false, Audio = false });
        using var host = new EngineHost(new EngineOptions
        {
            Backend = backend,
            SettingsPath = Path.Combine(shell.PersistentData, "settings.json"),
            HookAssemblies = { typeof(Main).Assembly },
            SceneSources = { new FolderSceneSource(Path.Combine(AppContext.BaseDirectory, "Scenes")) },
        });
        host.LoadFirstScene("LoadingScene");

        Assert.True(host.StepUntil(() => consent.CurrentForm == ConsentFormKind.Consent, 600), "the consent form never came up");
        host.Step(3);
        var consentShot = Shot(backend, "consent-form.png");
        // The card of the form is near white in the middle; the dimmed game around it is dark.
        AssertColour(consentShot, 0.1, 0.3, c => c.R > 230 && c.G > 230 && c.B > 230, "the form's card");
        AssertColour(consentShot, 0.03, 0.5, c => c.R < 60 && c.G < 60 && c.B < 60, "the dimmed game");
        Assert.True(consent.Answer(ConsentAnswer.Accept));

        Assert.True(host.StepUntil(() => network.Banners.Count == 1 && network.Banners[0].IsLoaded && RewardedAdManager.CanShowAd(), 600), "no banner or no rewarded ad");
        host.Step(3);
        var bannerShot = Shot(backend, "banner-bottom.png");
        var (back, _) = PaletteOfBanner(network.Banners[0]);
        AssertColour(bannerShot, 0.97, 0.97, c => Near(c, back), "the banner strip at the bottom");
        AssertColour(bannerShot, 0.97, 0.03, c => !Near(c, back), "no banner at the top");

        // Nobody plays: every note is missed, the energy runs out and the continue offer comes up.
        GameFlow.Menu!.RowOf("song1")!.OnTap();
        // Another window on the shared display may take the focus: the game then pauses, as it
        // should when the app goes to the background, and a tap on the pause overlay goes on.
        Assert.True(host.StepUntil(() => { GameObject.Find("PauseOverlay")?.GetComponent<Button>()!.Press(); return GameObject.Find("WatchAdButton") != null; }, 60 * 90),
            $"no continue offer (play: {GameFlow.Play?.Song.id ?? "none"}, energy {GameFlow.Play?.Score.Energy}, judged {GameFlow.Play?.Judge.JudgedCount}); log:\n"
            + string.Join("\n", shell.LogLines.Select(l => l.Text).Where(t => !t.StartsWith("WINDOW") && !t.Contains("AdLoaded")).TakeLast(30)));
        host.Step(3);
        var offerShot = Shot(backend, "continue-offer.png");
        AssertColour(offerShot, 0.5, 0.5, c => c.R > 30 && c.B > 60, "the offer's card");
        GameObject.Find("WatchAdButton")!.GetComponent<Button>()!.Press();
        Assert.True(host.StepUntil(() => network.CurrentSession != null && Time.UnscaledTime - network.CurrentSession.OpenedAt > 0.5, 600), "the rewarded ad never opened");
        var rewardedShot = Shot(backend, "rewarded-ad.png");
        var session = network.CurrentSession!;
        AssertColour(rewardedShot, 0.5, 0.97, c => !Near(c, back), "the banner hidden under the full-screen ad");
        AssertColour(rewardedShot, 0.1, 0.7, c => Near(c, Color.FromBytes(120, 24, 70)), "the ad's background");
        output.WriteLine($"{session.Ad.Id} on screen; screenshots in {ShotFolder}");
    }

    static void GameLogicReset()
    {
        MainManager.InitCalls = 0;
        AdFlow.ResetState();
        GameFlow.ResetState();
    }

    static (Color Back, Color Accent) PaletteOfBanner(StandInBannerView v)
    {
        // Mirrors the overlay: the colour pair follows the view's number and creative.
        var palettes = new[] { (32, 60, 140), (120, 24, 70), (20, 100, 70), (70, 40, 130) };
        int n = int.Parse(v.Id[(v.Id.LastIndexOf('-') + 1)..]) + v.CreativeNumber;
        var (r, g, b) = palettes[n % palettes.Length];
        return (Color.FromBytes((byte)r, (byte)g, (byte)b), Color.white);
    }

    static bool Near(Rgb c, Color want) =>
        Math.Abs(c.R - want.r * 255) < 12 && Math.Abs(c.G - want.g * 255) < 12 && Math.Abs(c.B - want.b * 255) < 12;

    readonly record struct Rgb(int R, int G, int B);

    static ImageResult Shot(WindowBackend backend, string name)
    {
        var path = Path.Combine(ShotFolder, name);
        backend.Renderer.SaveScreenshot(path);
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    static void AssertColour(ImageResult image, double fx, double fy, Func<Rgb, bool> check, string what)
    {
        int x = (int)(fx * (image.Width - 1)), y = (int)(fy * (image.Height - 1));
        int i = (y * image.Width + x) * 3;
        var c = new Rgb(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        Assert.True(check(c), $"{what}: pixel ({x},{y}) of {image.Width}x{image.Height} is {c}");
    }
}
