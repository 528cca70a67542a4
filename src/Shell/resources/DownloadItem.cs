using Engine;

namespace Shell;

/// <summary>
/// One URL in the download queue, with every caller waiting for it. Several callers of the same
/// URL share the item, and so one request; each names the file it wants written (or none) and the
/// callback to call when the download has ended. Owned by the queue until it completes.
/// </summary>
public sealed class DownloadItem
{
    /// <summary>The URL; identifies the item in the queue.</summary>
    public string url = "";

    /// <summary>Target file → callbacks to call when the download ends; "" for callers that gave no
    /// file. Keys stay in the order in which they were first added.</summary>
    public readonly OrderedDictionary<string, List<ResLoadedHandler>> fileHandlerDict = new(StringComparer.Ordinal);

    /// <summary>The current attempt; null before the first attempt and between a failed attempt and its retry.</summary>
    public WebRequest? request;

    /// <summary>Failed attempts so far.</summary>
    public int errorCount;

    /// <summary>The first catalogue entry whose URL is <see cref="url"/>, found when the item was created.</summary>
    public ResItem? resItem;

    /// <summary>Seconds each attempt may take; 0 or less means the default of 15 seconds.</summary>
    public int timeout;

    /// <summary>Set by <see cref="ResManager.AbortDownloadByResItem"/>: later downloads of the same URL
    /// no longer join this item.</summary>
    public bool isAbort;

    /// <summary>Most bytes the body may have; 0 = the limit the queue derives from the catalogue entry.</summary>
    internal long maxBytes;

    /// <summary>When the first attempt was sent (<see cref="System.Diagnostics.Stopwatch"/> ticks), 0 before.</summary>
    internal long firstSentAt;

    public override string ToString() => $"DownloadItem({url}, {errorCount} failed, {(request == null ? "waiting" : request.IsDone ? "finished" : "running")})";
}
