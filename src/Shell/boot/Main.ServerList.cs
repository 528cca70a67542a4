using System.Collections;
using Engine;

namespace Shell;

/// <summary>The server list and the version check: where the content comes from, and which version.</summary>
public sealed partial class Main
{
    /// <summary>Reads "http.dat" (<see cref="ServerList"/>): the content servers, and the bundle files the package holds.</summary>
    IEnumerator InitHttp()
    {
        var data = new StreamingAssetsData(ContentLayout.ServerListFile);
        yield return data.Get();
        if (data.text == null) yield break;

        var list = ServerList.Read(data.text);
        streamingAssetsFileList = list.PackagedBundles;
        httpUrlList.AddRange(list.Servers);
        if (httpUrlList.Count > 0) httpUrl = httpUrlList[0];
    }

    /// <summary>Asks every server at once for the newest content version; takes the first good answer.</summary>
    IEnumerator DownloadVersionFile()
    {
        string appVersion = Application.Version;
        PlatformServices.Analytics.DesignEvent("LoadVersion:Start:" + appVersion);

        var packaged = new StreamingAssetsData(ContentLayout.PackagedVersionFile);
        yield return packaged.Get();
        version = packaged.text?.Trim() ?? "";
        versionInside = true;
        server = VersionReply.DefaultServerName;
        if (packaged.text == null) Log.Error("Main.DownloadVersionFile: the package has no manifest_version.dat; only a server's answer can give the content version");

        bool isDev = !CommonUtil.IsReleaseApk();
        int timeout = isDev ? int.MaxValue : 2;
        string why = "every server failed";
        while (true)
        {
            long startTime = GetCurrentTime();
            var versionRequestList = SendVersionRequest();
            yield return null;
            while (true)
            {
                ExamineVersionRequests(versionRequestList, appVersion);
                if (versionRequestList.Count == 0 || !versionInside) break;
                if (GetCurrentTime() - startTime <= timeout)
                {
                    yield return null;
                    continue;
                }
                Log.Warning("加载manifest_version文件超时，放弃加载，使用包里的版本");
                PlatformServices.Analytics.DesignEvent("LoadVersion:DownLoadFail:" + appVersion);
                why = $"no server answered within {timeout} s";
                break;
            }
            if (!(isDev && versionInside))
            {
                LogChosenVersion(why);
                yield break;
            }
            if (loading != null) yield return loading.StartTask(loading.ShowRetry());
            else yield return null;
        }
    }

    void LogChosenVersion(string whyPackaged)
    {
        if (!versionInside) Log.Info($"Main.DownloadVersionFile: content version {LogText.Quote(version)} from {httpUrl} (server {LogText.Quote(server)}), the newest a server offers for app version {Application.Version}");
        else Log.Info($"Main.DownloadVersionFile: the packaged content version {LogText.Quote(version)}, because {whyPackaged}");
    }

    /// <summary>Takes the first finished, successful reply in server order; drops failed ones.</summary>
    void ExamineVersionRequests(List<WebRequest> requests, string appVersion)
    {
        for (int i = 0; i < requests.Count; i++)
        {
            var request = requests[i];
            if (!request.IsDone) continue;
            requests.RemoveAt(i--);
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                Log.Warning($"Main.DownloadVersionFile: the version request to {BaseUrlOf(request.Url)} failed: {request.Error ?? request.Result.ToString()}");
                continue;
            }
            string? reply = request.Text;
            if (reply == null)
            {
                Log.Error($"Main.DownloadVersionFile: the version reply of {BaseUrlOf(request.Url)} is not UTF-8 text; counted as a failed request");
                continue;
            }
            if (!TryTakeVersionReply(reply)) continue;
            versionInside = false;
            httpUrl = BaseUrlOf(request.Url);
            PlatformServices.Analytics.DesignEvent("LoadVersion:Success:" + appVersion + ":" + HostPart(httpUrl));
            return;
        }
    }

    /// <summary>The request's URL cut before the first "/rs_": the base URL of its server.</summary>
    static string BaseUrlOf(string url)
    {
        int cut = url.IndexOf("/rs_", StringComparison.Ordinal);
        return cut >= 0 ? url[..cut] : url;
    }

    /// <summary>Takes a reply (<see cref="VersionReply"/>): line 1 is the version, line 2 (if any) the
    /// server name. A version that could name a path outside the content folders is refused, and the
    /// reply counts as failed.</summary>
    bool TryTakeVersionReply(string reply)
    {
        if (VersionReply.Read(reply, out string? problem) is not var (taken, name))
        {
            Log.Error($"Main.DownloadVersionFile: refused the version {LogText.Quote(VersionReply.VersionLineOf(reply))} from a server: {problem}");
            return false;
        }
        version = taken;
        server = name;
        return true;
    }

    /// <summary>The text after the first "//" up to the first "." (the whole host when no "." follows).</summary>
    internal static string HostPart(string url)
    {
        int start = url.IndexOf("//", StringComparison.Ordinal);
        start = start < 0 ? 0 : start + 2;
        int dot = url.IndexOf('.', start);
        if (dot >= 0) return url[start..dot];
        int slash = url.IndexOf('/', start);
        return slash >= 0 ? url[start..slash] : url[start..];
    }

    /// <summary>Starts one version request per server, all in this frame.</summary>
    List<WebRequest> SendVersionRequest()
    {
        var list = new List<WebRequest>(httpUrlList.Count);
        foreach (var baseUrl in httpUrlList)
        {
            var request = WebRequest.Get(baseUrl + VersionReply.RequestPath(VersionReply.NewTag(), Application.Version));
            request.MaxBodyBytes = VersionReply.MaxBytes;
            request.Send();
            list.Add(request);
        }
        return list;
    }

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    static long GetCurrentTime() => (DateTime.Now.ToUniversalTime().Ticks - DateTime.UnixEpoch.Ticks) / 10000000;
}
