using Engine;
using Engine.Backends.Headless;
using Platform.Ads;
using Platform.Consent;
using Platform.Journal;
using Shell.Tests.Support;

namespace Shell.Tests.Ads;

/// <summary>
/// The ad managers on the real ads network and consent stand-ins, headless, with the exact clock:
/// 64 frames per second, so every delay of the managers is a whole number of frames. The shell's
/// state is reset, the task host runs on its own scene object, and the journal is in memory.
/// </summary>
public sealed class AdsRig : IDisposable
{
    public const double Step = 1.0 / 64;

    public readonly ShellHarness Shell = new();
    public readonly EngineHost Host;
    public readonly MobileAdsStandIn Network;
    public readonly ConsentStandIn Consent;
    public readonly CoroutineManager TaskHost;

    public AdsRig(AdsNetworkOptions? ads = null, ConsentOptions? consent = null)
    {
        Host = new EngineHost(new EngineOptions { Backend = new HeadlessBackend(Step), SettingsPath = Path.Combine(Shell.PersistentData, "settings.json") });
        Network = new MobileAdsStandIn(ads ?? new AdsNetworkOptions { LoadLatencySeconds = 0.25, InitDelaySeconds = 0.25 }, Journal);
        Consent = new ConsentStandIn(consent ?? new ConsentOptions { AutoAnswer = ConsentAnswer.Accept }, Journal);
        PlatformServices.MobileAds = Network;
        PlatformServices.Consent = Consent;
        PlatformServices.Analytics.Initialize();
        PlatformServices.Attribution.Initialize();
        TaskHost = new GameObject("Main", typeof(CoroutineManager)).GetComponent<CoroutineManager>()!;
        Host.Step();
    }

    public EventJournal Journal => Shell.Journal;

    public void Frames(int n) => Host.Step(n);

    /// <summary>Runs frames for <paramref name="seconds"/> of the clock (whole frames).</summary>
    public void Seconds(double seconds) => Host.Step((int)Math.Round(seconds / Step));

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void Until(Func<bool> condition, double maxSeconds = 600, string what = "the condition")
    {
        if (!Host.StepUntil(condition, (int)(maxSeconds / Step))) throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxSeconds} s");
    }

    public double Now => Time.UnscaledTime;

    public IEnumerable<JournalEntry> Ads(string call) => Journal.Entries.Where(e => e.Sdk == SdkNames.Ads && e.Call == call);

    public IEnumerable<JournalEntry> Ads(string call, string format) => Ads(call).Where(e => e.GetString("format") == format);

    /// <summary>The ad events of one ad type, as their actions, in order.</summary>
    public List<string> AdEvents(string adType) => Journal.Entries
        .Where(e => e.Call == "ad_event" && e.GetString("ad_type") == adType)
        .Select(e => e.GetString("action")!).ToList();

    public List<string> DesignEvents() => Shell.DesignEvents();

    public List<string> Attribution() => Journal.Entries.Where(e => e.Sdk == SdkNames.Attribution && e.Call == "track_event").Select(e => e.GetString("event")!).ToList();

    public List<string> LogOf(LogLevel level)
    {
        lock (Shell.LogLines) return Shell.LogLines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public void Dispose()
    {
        Host.Dispose();
        Shell.Dispose();
    }
}
