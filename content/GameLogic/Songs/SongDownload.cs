using Engine;
using Shell;

/// <summary>
/// A song's on-demand content: whether its bundle is here, how big it is, and fetching it. Asking
/// for the beat map through <see cref="ResManager.LoadAsync{T}"/> downloads the song's bundle (and
/// any missing dependency) and reports progress through the returned handle; outside bundle mode
/// (the built-in game) everything is here already.
/// </summary>
public sealed class SongDownload
{
    readonly SongInfo song;
    ResAsyncResult? handle;

    public SongDownload(SongInfo song) => this.song = song;

    /// <summary>The loaded beat map once the download ended well.</summary>
    public BeatMap? Map { get; private set; }

    /// <summary>True once the last attempt failed; a new <see cref="Start"/> tries again.</summary>
    public bool Failed { get; private set; }

    public bool IsRunning => handle != null && handle.isLoading;

    /// <summary>True when the song can start without a download.</summary>
    public bool IsPresent
    {
        get
        {
            if (Map != null || !ResManager.isAbMode) return true;
            var item = ResManager.GetResItem(song.beatmap);
            return item == null || item.abFileExists;
        }
    }

    /// <summary>The bundle's size in bytes (0 outside bundle mode).</summary>
    public long SizeBytes
    {
        get
        {
            var item = ResManager.isAbMode ? ResManager.GetResItem(song.beatmap) : null;
            return item == null ? 0 : item.size;
        }
    }

    /// <summary>Progress 0..1 of a running download.</summary>
    public float Progress => handle == null ? 0f : handle.UpdateProgress().progress;

    /// <summary>Starts the download (or the load, when present); <paramref name="done"/> gets the beat
    /// map, or null when the download failed.</summary>
    public void Start(Action<BeatMap?> done)
    {
        Failed = false;
        handle = ResManager.LoadAsync<BeatMap>(song.beatmap, asset =>
        {
            Map = asset as BeatMap;
            Failed = Map == null;
            if (Failed) Log.Warning("SongDownload: " + song.id + " could not be downloaded");
            done(Map);
        }, 30);
    }

    /// <summary>A size as a person reads it: "1.3 MB", "640 KB".</summary>
    public static string FormatSize(long bytes)
    {
        if (bytes >= 1024 * 1024)
        {
            long tenths = bytes * 10 / (1024 * 1024);
            return (tenths / 10) + "." + (tenths % 10) + " MB";
        }
        return Math.Max(1, bytes / 1024) + " KB";
    }
}
