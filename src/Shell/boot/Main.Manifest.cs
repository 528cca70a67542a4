using System.Collections;
using Engine;

namespace Shell;

/// <summary>The manifest fetch, and the download that retries through the prompt until it succeeds.</summary>
public sealed partial class Main
{
    IEnumerator DownloadManifestFile()
    {
        string path = "res/manifest_" + version + ".dat";
        if (versionInside)
        {
            var data = new StreamingAssetsData(path);
            yield return data.Get();
            if (data.text == null)
            {
                Log.Error($"Main.DownloadManifestFile: the package has no readable {path}");
                manifestLineAry = [];
                yield break;
            }
            manifestLineAry = data.text.Split('\n');
            yield break;
        }
        // Received into memory (within its limit) and saved here, so that a full or read-only data
        // folder costs only the saved copy, which nothing reads back: start-up goes on.
        yield return Download(httpUrl + "/" + path, null, request => TakeServedManifest((WebRequest)request!, path), MaxManifestBytes);
    }

    /// <summary>Most bytes of a manifest or its sidecar: 20,000 bundles take about 2 MiB.</summary>
    internal const long MaxManifestBytes = 16L << 20;

    /// <summary>Why the served manifest cannot be used before it is even parsed (not UTF-8), or null.</summary>
    string? manifestProblem;

    void TakeServedManifest(WebRequest request, string path)
    {
        string? text = request.Text;
        manifestProblem = text == null ? "it is not UTF-8 text" : null;
        manifestLineAry = (text ?? "").Split('\n');
        string file = ResManager.GetPersistentPath(path);
        try { AtomicFile.WriteAllBytes(file, request.Data ?? []); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Main.DownloadManifestFile: the manifest cannot be saved to {file}: {StorageFault.Describe(e, file) ?? e.Message}; going on with the copy in memory");
        }
    }

    /// <summary>Completion record shared by <see cref="Download"/> and its queue handler.</summary>
    sealed class DownloadRecord
    {
        public bool isDone;
        public object? data;
    }

    /// <summary>Queues one download; after each failure shows the retry prompt and queues it again.</summary>
    IEnumerator Download(string url, string? file, ResLoadedHandler? handler, long maxBytes = 0)
    {
        var record = new DownloadRecord();
        ResLoadedHandler onDone = data => { record.data = data; record.isDone = true; };
        while (true)
        {
            record.isDone = false;
            ResManager.Download(url, file, onDone, -1, maxBytes);
            do yield return null; while (!record.isDone);
            if (record.data != null)
            {
                handler?.Invoke(record.data);
                yield break;
            }
            if (loading != null) yield return loading.StartTask(loading.ShowRetry());
            else yield return null;
        }
    }
}
