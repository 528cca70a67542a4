namespace Shell;

/// <summary>
/// The handle of an asynchronous load, polled by its caller: how many bytes of the awaited bundles
/// are there, whether the load is still running, and its result once it has finished (the loaded
/// asset, or for <see cref="ResManager.LoadAbForGame"/> a boolean). Finished once: after
/// <see cref="SetObj"/> <see cref="isLoading"/> stays false.
/// </summary>
public sealed class ResAsyncResult
{
    /// <summary>Bytes of the awaited bundles present or downloaded so far, as of the last progress update.</summary>
    public float bytesLoaded;

    /// <summary>Bytes of all awaited bundles, as of the last progress update.</summary>
    public float bytesTotal;

    /// <summary><see cref="bytesLoaded"/> / <see cref="bytesTotal"/> (0 to 1) as of the last progress update.</summary>
    public float progress;

    /// <summary>The load has not finished.</summary>
    public bool isLoading;

    /// <summary>The result once finished; null on failure.</summary>
    public object? obj;

    /// <summary>The catalogue entries whose downloads are awaited; null for a handle created finished.</summary>
    public List<ResItem>? resItemList;

    /// <summary>A handle awaiting the downloads of <paramref name="list"/>; without a list it is not loading.</summary>
    public ResAsyncResult(List<ResItem>? list)
    {
        resItemList = list;
        isLoading = list != null;
    }

    /// <summary>Recomputes the byte counts and <see cref="progress"/> from the catalogue and the running downloads.</summary>
    public ResAsyncResult UpdateProgress()
    {
        ResManager.UpdateResAsyncResultProgress(this);
        return this;
    }

    /// <summary>Stores the result and ends the load.</summary>
    public ResAsyncResult SetObj(object? result)
    {
        obj = result;
        isLoading = false;
        return this;
    }
}
