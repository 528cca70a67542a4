using Engine;

namespace Shell;

/// <summary>
/// Asset loading: the start-up set (<see cref="LoadAbForGame"/>), load progress, opening bundles
/// with their dependencies, synchronous and asynchronous asset loads, and unloading. In bundle mode
/// an asset comes from its bundle under "Assets/Resources/" + path; otherwise, and for paths the
/// catalogue does not list, from the built-in resources under the path without its extension.
/// </summary>
public static partial class ResManager
{
    static readonly object boxedTrue = true;
    static readonly object boxedFalse = false;

    /// <summary>Assets already taken from each open bundle, so that loading one twice gives the same
    /// object and a bundle records each object it must release only once.</summary>
    static readonly Dictionary<Bundle, Dictionary<(string Name, Type Type), object>> takenAssets = new();

    /// <summary>Serves scenes of the open bundles and of the built-in resources under "Resources/".</summary>
    static readonly ResourcesSceneSource sceneSource = new();

    // ---------------------------------------------------------------- The start-up set

    /// <summary>Queues the download of every bundle the game needs before it starts (level other than 3)
    /// that is not present yet. While they run the handle's <see cref="ResAsyncResult.isLoading"/> stays
    /// true; then its <see cref="ResAsyncResult.obj"/> is true when every download succeeded (also when
    /// there was nothing to download), false when any failed. No bundle is opened here.</summary>
    public static ResAsyncResult LoadAbForGame()
    {
        var list = new List<ResItem>();
        var handle = new ResAsyncResult(list);
        var completion = new StartupDownloads(handle);
        foreach (var entry in resItemList)
        {
            if (entry.level == ContentLayout.OnDemandLevel) continue;
            if (entry.abFileExists && !DropIfUnopenable(entry)) continue;
            list.Add(entry);
            Download(entry.abUrl, entry.abFile, completion.OnDownloaded, 0);
        }
        completion.total = list.Count;
        handle.isLoading = list.Count > 0;
        if (list.Count == 0) handle.obj = boxedTrue;
        return handle;
    }

    /// <summary>A downloaded bundle (not a packaged one) that does not open is damaged: an earlier
    /// version of the shell, a disk fault or a person may have left it. It is deleted and marked
    /// missing, so that it is fetched again; true when that happened. Opening reads only the table.</summary>
    static bool DropIfUnopenable(ResItem entry)
    {
        if (!IsDownloaded(entry)) return false;
        string? error = null;
        if (sidecar != null && sidecar.Bundles.ContainsKey(entry.abFileName))
        {
            // Checked whole against the signed list, once per content version (while the file stays as it was).
            if (AlreadyChecked(entry)) return false;
            try { error = sidecar.CheckFile(entry.abFileName, entry.abFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
            if (error == null) { NoteChecked(entry, entry.abFile); return false; }
        }
        else if (Bundle.TryLoadFromFile(entry.abFile, out var bundle, out error))
        {
            bundle!.Unload(false);
            return false;
        }
        Log.Warning($"ResManager: the downloaded bundle {entry.abFileName} does not open ({error}); it is deleted and fetched again");
        DiscardDownloaded(entry);
        return true;
    }

    /// <summary>True when the entry's file is a download in the persistent data folder (not a packaged bundle).</summary>
    static bool IsDownloaded(ResItem entry) =>
        entry.abFile.StartsWith(FolderPrefix(Application.PersistentDataPath), StringComparison.Ordinal);

    /// <summary>Deletes the downloaded copy of a bundle, so that it is fetched again; false (and
    /// nothing deleted) for a packaged bundle.</summary>
    internal static bool DiscardDownloaded(ResItem entry)
    {
        if (!IsDownloaded(entry)) return false;
        TryDelete(entry.abFile);
        entry.abFileExists = false;
        return true;
    }

    /// <summary>Counts the start-up downloads as they end; the last one finishes the handle.</summary>
    sealed class StartupDownloads(ResAsyncResult handle)
    {
        public int total;
        int finished;
        bool anyError;

        public void OnDownloaded(object? result)
        {
            finished++;
            if (result == null) anyError = true;
            if (finished < total) return;
            handle.isLoading = false;
            handle.obj = anyError ? boxedFalse : boxedTrue;
        }
    }

    // ---------------------------------------------------------------- Progress

    /// <summary>Recomputes the handle's byte counts: a present bundle counts whole, a missing one by the
    /// progress of its running requests, each weighted by its size. A handle without a list reads 1 of 1.</summary>
    public static void UpdateResAsyncResultProgress(ResAsyncResult data)
    {
        if (data.resItemList == null)
        {
            data.bytesLoaded = data.bytesTotal = data.progress = 1f;
            return;
        }
        float loaded = 0f, total = 0f;
        foreach (var entry in data.resItemList)
        {
            loaded += entry.abFileExists ? entry.size : QueuedProgress(entry.abUrl) * entry.size;
            total += entry.size;
        }
        data.bytesLoaded = loaded;
        data.bytesTotal = total;
        data.progress = total > 0f ? loaded / total : 0f;
    }

    // ---------------------------------------------------------------- Opening bundles

    /// <summary>Makes sure the bundle holding <paramref name="path"/> is open, opening its direct
    /// dependencies first; returns its entry (open or not), or null when the catalogue does not list
    /// the path. An already open bundle is returned at once.</summary>
    public static ResItem? GetResItemByLoadAB(string path)
    {
        if (!resDict.TryGetValue(GetABResourcesPath(path), out var entry)) return null;
        if (entry.assetBundle != null) return entry;

        foreach (var dep in entry.depResItemList)
        {
            if (dep.assetBundle != null) continue;
            if (sidecar != null && dep.abFileExists && DropIfUnopenable(dep)) continue;
            dep.assetBundle = OpenBundle(dep.abFile, out _);
        }
        if (sidecar != null && entry.abFileExists && DropIfUnopenable(entry))
        {
            Log.Error("assetBundle加载异常:" + entry.abFile);
            return entry;
        }

        entry.assetBundle = OpenBundle(entry.abFile, out string? error);
        if (entry.assetBundle == null)
        {
            Log.Error("assetBundle加载异常:" + entry.abFile);
            if (error != null) Log.Warning("ResManager.GetResItemByLoadAB: " + error);
            // Never kept as present: the next load of it fetches it again.
            if (entry.abFileExists) DropIfUnopenable(entry);
        }
        return entry;
    }

    static Bundle? OpenBundle(string file, out string? error)
    {
        if (!Bundle.TryLoadFromFile(file, out var bundle, out error)) return null;
        sceneSource.AddBundle(bundle!);
        RegisterSceneSource();
        return bundle;
    }

    // ---------------------------------------------------------------- Loading assets

    /// <summary>The asset at resource path <paramref name="path"/> (with extension) as a
    /// <typeparamref name="T"/>, or null: from its bundle in bundle mode (null when the bundle cannot be
    /// opened), else from the built-in resources.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (isAbMode && GetResItemByLoadAB(path) is { } entry)
            return entry.assetBundle is { } bundle ? TakeAsset<T>(bundle, GetABResourcesPath(path)) : null;
        return BuiltInResources.Load<T>(GetResourcesPath(path));
    }

    /// <summary>
    /// Loads an asset, first downloading its bundle and the bundle's direct dependencies when they are
    /// missing (the asset's own bundle with <paramref name="timeout"/> seconds per attempt, 0 or less for
    /// the default). The handle finishes with the asset, or null when a download failed; then
    /// <paramref name="handler"/> is called with the same. When nothing is missing, the handler is
    /// called before this returns and the handle comes back finished.
    /// </summary>
    public static ResAsyncResult LoadAsync<T>(string path, ResLoadedHandler? handler, int timeout) where T : class
    {
        if (isAbMode && resDict.TryGetValue(GetABResourcesPath(path), out var entry))
        {
            var missing = new List<ResItem>();
            foreach (var dep in entry.depResItemList)
                if (!dep.abFileExists) missing.Add(dep);
            if (!entry.abFileExists) missing.Add(entry);
            if (missing.Count > 0)
            {
                var handle = new ResAsyncResult(missing).UpdateProgress();
                var completion = new AsyncLoad<T>(path, handle, handler, missing.Count);
                foreach (var item in missing)
                    Download(item.abUrl, item.abFile, completion.OnDownloaded, item == entry ? timeout : 0);
                return handle;
            }
        }
        T? result = Load<T>(path);
        var finished = new ResAsyncResult(null).SetObj(result);
        handler?.Invoke(result);
        return finished;
    }

    /// <summary>Counts the downloads of one asynchronous load; the last one loads the asset.</summary>
    sealed class AsyncLoad<T>(string path, ResAsyncResult handle, ResLoadedHandler? handler, int expected) where T : class
    {
        int count;
        bool anyError;

        public void OnDownloaded(object? result)
        {
            count++;
            if (result == null) anyError = true;
            if (count != expected) return;
            T? asset = anyError ? null : Load<T>(path);
            handle.SetObj(asset);
            handler?.Invoke(asset);
        }
    }

    /// <summary>The named asset of an open bundle as a <typeparamref name="T"/>; null when the bundle has
    /// no such asset (no message) or the asset is damaged (an error line).</summary>
    static T? TakeAsset<T>(Bundle bundle, string name) where T : class
    {
        if (bundle.GetAssetInfo(name) is not { } info) return null;
        if (!takenAssets.TryGetValue(bundle, out var taken)) takenAssets[bundle] = taken = new();
        if (taken.TryGetValue((name, typeof(T)), out var cached)) return (T)cached;

        if (!bundle.TryLoadAssetBytes(name, out var bytes, out var error))
        {
            Log.Error($"BUNDLE: [{bundle.FilePath}] asset \"{name}\" cannot be read: {error}");
            return null;
        }
        T? asset = AssetTypes.Convert<T>(name, info.Kind, bytes!);
        if (asset == null) return null;
        taken[(name, typeof(T))] = asset;
        if (asset is ResourceAsset resource) bundle.RegisterLoadedObject(resource, static o => ((ResourceAsset)o).Release());
        return asset;
    }

    // ---------------------------------------------------------------- Unloading

    /// <summary>Closes the bundle holding <paramref name="asset"/>, if it is open; with
    /// <paramref name="unloadAllLoadedObjects"/> the assets taken from it are released too. Its
    /// dependencies stay open.</summary>
    public static void UnloadByAsset(string asset, bool unloadAllLoadedObjects)
    {
        var entry = GetResItem(asset);
        if (entry?.assetBundle is not { } bundle) return;
        Close(bundle, unloadAllLoadedObjects);
        entry.assetBundle = null;
    }

    static void Close(Bundle bundle, bool unloadAllLoadedObjects)
    {
        sceneSource.RemoveBundle(bundle);
        takenAssets.Remove(bundle);
        bundle.Unload(unloadAllLoadedObjects);
    }

    /// <summary>Closes every open bundle of the catalogue, so no file stays open (tests).</summary>
    static void ResetLoading()
    {
        foreach (var entry in resItemList)
        {
            if (entry.assetBundle is { } bundle) Close(bundle, false);
            entry.assetBundle = null;
        }
        takenAssets.Clear();
        sceneSource.Clear();
    }
}
