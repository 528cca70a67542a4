namespace Platform.Ads;

/// <summary>
/// Scripted outcomes per ad format, read from text such as
/// <c>rewarded=fill,nofill,watch;interstitial=showfail;banner=error</c>: formats (rewarded,
/// interstitial, app-open, banner) separated by ";", outcomes by ",": fill, nofill, error, expired
/// (loads) and watch, skip, showfail (displays). A format's loads take its load outcomes in order,
/// its displays its display outcomes; when a queue is empty the network's rates decide.
/// </summary>
public sealed class AdsScript
{
    readonly Dictionary<AdFormat, Queue<AdOutcome>> loads = new();
    readonly Dictionary<AdFormat, Queue<AdOutcome>> shows = new();

    /// <summary>Adds outcomes for <paramref name="format"/> at the end of its queues.</summary>
    public AdsScript Add(AdFormat format, params AdOutcome[] outcomes)
    {
        foreach (var o in outcomes) QueueOf(IsLoadOutcome(o) ? loads : shows, format).Enqueue(o);
        return this;
    }

    /// <summary>The next load outcome of <paramref name="format"/>, or null when none is scripted.</summary>
    public AdOutcome? NextLoad(AdFormat format) => Take(loads, format);

    /// <summary>The next display outcome of <paramref name="format"/>, or null when none is scripted.</summary>
    public AdOutcome? NextShow(AdFormat format) => Take(shows, format);

    public static bool IsLoadOutcome(AdOutcome o) => o is AdOutcome.Fill or AdOutcome.NoFill or AdOutcome.LoadError or AdOutcome.Expired;

    /// <summary>Parses the command-line form; a bad format or outcome name fails with a
    /// <see cref="FormatException"/> that names it and lists the valid ones.</summary>
    public static AdsScript Parse(string text)
    {
        var script = new AdsScript();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) throw new FormatException($"ads script: \"{part}\" is not format=outcome,outcome,... (formats: rewarded, interstitial, app-open, banner)");
            var format = ParseFormat(part[..eq].Trim());
            foreach (var name in part[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                script.Add(format, ParseOutcome(name));
        }
        return script;
    }

    static AdFormat ParseFormat(string name) => name.ToLowerInvariant() switch
    {
        "rewarded" => AdFormat.Rewarded,
        "interstitial" => AdFormat.Interstitial,
        "app-open" or "appopen" => AdFormat.AppOpen,
        "banner" => AdFormat.Banner,
        _ => throw new FormatException($"ads script: unknown format \"{name}\" (formats: rewarded, interstitial, app-open, banner)"),
    };

    static AdOutcome ParseOutcome(string name) => name.ToLowerInvariant() switch
    {
        "fill" => AdOutcome.Fill,
        "nofill" => AdOutcome.NoFill,
        "error" => AdOutcome.LoadError,
        "expired" => AdOutcome.Expired,
        "watch" => AdOutcome.Watch,
        "skip" => AdOutcome.Skip,
        "showfail" => AdOutcome.ShowFail,
        _ => throw new FormatException($"ads script: unknown outcome \"{name}\" (outcomes: fill, nofill, error, expired, watch, skip, showfail)"),
    };

    static Queue<AdOutcome> QueueOf(Dictionary<AdFormat, Queue<AdOutcome>> map, AdFormat format)
    {
        if (!map.TryGetValue(format, out var q)) map[format] = q = new Queue<AdOutcome>();
        return q;
    }

    static AdOutcome? Take(Dictionary<AdFormat, Queue<AdOutcome>> map, AdFormat format) =>
        map.TryGetValue(format, out var q) && q.Count > 0 ? q.Dequeue() : null;
}
