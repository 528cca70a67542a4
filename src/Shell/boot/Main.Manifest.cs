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
        yield return Download(httpUrl + "/" + path, ResManager.GetPersistentPath(path),
            request => manifestLineAry = (((WebRequest)request!).Text ?? "").Split('\n'));
    }

    /// <summary>Completion record shared by <see cref="Download"/> and its queue handler.</summary>
    sealed class DownloadRecord
    {
        public bool isDone;
        public object? data;
    }

    /// <summary>Queues one download; after each failure shows the retry prompt and queues it again.</summary>
    IEnumerator Download(string url, string file, ResLoadedHandler? handler)
    {
        var record = new DownloadRecord();
        ResLoadedHandler onDone = data => { record.data = data; record.isDone = true; };
        while (true)
        {
            record.isDone = false;
            ResManager.Download(url, file, onDone, -1);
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
