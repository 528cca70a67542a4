using Engine;

namespace Platform.Ads;

/// <summary>The generated creatives: a headline and a colour pair per ad, picked from its number,
/// so consecutive ads look different and the same run always shows the same ones.</summary>
static class Creatives
{
    static readonly string[] products =
    [
        "Neon Drums: tap the lights", "Beat Racer: music at 200 km/h", "Pocket Orchestra",
        "Bass Quest: an RPG in 4/4", "Metronome Pro: keep the time", "Skyline Dance Party",
    ];

    static readonly (Color Back, Color Accent)[] palettes =
    [
        (Color.FromBytes(32, 60, 140), Color.FromBytes(255, 200, 60)),
        (Color.FromBytes(120, 24, 70), Color.FromBytes(120, 240, 200)),
        (Color.FromBytes(20, 100, 70), Color.FromBytes(255, 120, 90)),
        (Color.FromBytes(70, 40, 130), Color.FromBytes(250, 250, 120)),
    ];

    public static string HeadlineOf(StandInFullScreenAd ad) => products[NumberOf(ad.Id) % products.Length];

    public static string BannerHeadline(int number) => products[(number + 3) % products.Length];

    public static (Color Back, Color Accent) PaletteOf(int number) => palettes[number % palettes.Length];

    /// <summary>The number at the end of an id such as "rewarded-3".</summary>
    public static int NumberOf(string id)
    {
        int dash = id.LastIndexOf('-');
        return dash >= 0 && int.TryParse(id.AsSpan(dash + 1), out int n) ? n : 0;
    }

    public static string FormatLabel(AdFormat format) => format switch
    {
        AdFormat.Rewarded => "Rewarded ad",
        AdFormat.Interstitial => "Ad",
        AdFormat.AppOpen => "App-open ad",
        _ => "Banner ad",
    };
}
