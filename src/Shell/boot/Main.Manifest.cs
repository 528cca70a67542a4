using System.Collections;
using Engine;

namespace Shell;

/// <summary>The manifest fetch, and the download that retries through the prompt until it succeeds.</summary>
public sealed partial class Main
{
    IEnumerator DownloadManifestFile()
    {
        string path = ContentLayout.ManifestName(version);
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
        if (manifestProblem == null) yield return FetchSidecar();
    }

    /// <summary>The served manifest's bytes, for the check against the signed file list.</summary>
    byte[] manifestBytes = [];

    /// <summary>Fetches the signed file list beside the manifest and checks the manifest against it.
    /// None on the server (404) leaves the content unverified, unless the build requires verified
    /// content; one that cannot be fetched, or does not hold, makes the manifest count as damaged.</summary>
    IEnumerator FetchSidecar()
    {
        ResManager.UseSidecar(null);
        string url = httpUrl + "/" + ContentLayout.SidecarName(version);
        using var request = WebRequest.Get(url);
        request.MaxBodyBytes = ContentSidecar.MaxBytes;
        request.StallTimeout = ResManager.DEFAULT_TIMEOUT;
        yield return request.Send();

        if (request.Result == WebRequestResult.ProtocolError && request.ResponseCode == 404)
        {
            if (BuildSettings.RequireVerifiedContent) manifestProblem = $"it comes without a signed file list ({url} is missing), and this build runs verified content only";
            else Log.Warning($"Main.DownloadManifestFile: version {version} has no signed file list ({url}); its bundles are checked only for damage, not for origin");
            yield break;
        }
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            manifestProblem = $"its signed file list could not be fetched: {request.Error}";
            yield break;
        }
        if (string.IsNullOrWhiteSpace(BuildSettings.ContentPublicKeyPem) && !BuildSettings.RequireVerifiedContent)
        {
            Log.Warning("Main.DownloadManifestFile: this build has no content key, so the signed file list cannot be checked; the content is not verified");
            yield break;
        }
        if (!ContentSidecar.TryRead(request.Data ?? [], BuildSettings.ContentPublicKeyPem, out var list, out string? error))
        {
            manifestProblem = $"its signed file list is refused: {error}";
            yield break;
        }
        if (list!.Version != version)
        {
            manifestProblem = $"its signed file list is for version {LogText.Quote(list.Version)}";
            yield break;
        }
        manifestProblem = list.CheckManifest(manifestBytes, BundleNames(manifestLineAry));
        if (manifestProblem != null) yield break;
        ResManager.UseSidecar(list);
        Log.Info($"Main.DownloadManifestFile: the manifest of version {version} and its {list.Bundles.Count} bundles are verified by the signed file list");
    }

    /// <summary>The bundle file names of a manifest's records (the first line of each).</summary>
    static IEnumerable<string> BundleNames(string[] lines) => ContentManifest.RecordStarts(lines.Length).Select(i => lines[i]);

    /// <summary>Most bytes of a manifest or its sidecar: 20,000 bundles take about 2 MiB.</summary>
    internal const long MaxManifestBytes = 16L << 20;

    /// <summary>Why the served manifest cannot be used before it is even parsed (not UTF-8), or null.</summary>
    string? manifestProblem;

    void TakeServedManifest(WebRequest request, string path)
    {
        string? text = request.Text;
        manifestBytes = request.Data ?? [];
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
