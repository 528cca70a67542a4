using System.Collections;

namespace Shell;

public static partial class ResManager
{
    /// <summary>Queues a download of <paramref name="url"/> to <paramref name="file"/>; the handler
    /// gets the finished request, or null once every attempt has failed.</summary>
    public static void Download(string url, string file, ResLoadedHandler? handler, int timeout)
    {
        Engine.Log.Error($"ResManager.Download: the download queue is not available in this build; {url} fails");
        CoroutineManager.CallLater(() => handler?.Invoke(null));
    }

    /// <summary>One step per frame for the whole run.</summary>
    static IEnumerator DownloadPump()
    {
        while (true) yield return null;
    }

    static void ResetQueue() { }
}
