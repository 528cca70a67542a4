using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;

namespace Shell;

/// <summary>
/// The catalogue: built once from the content manifest by <see cref="PrepareForAb"/>, then only its
/// entries' flags change.
///
/// Manifest format: records of five lines, one per bundle — file name; asset paths separated by ",";
/// size in bytes; load level; dependencies as record numbers (from 0) separated by ",", or an empty
/// line. A final line feed is optional. Integers are decimal with an optional sign and surrounding
/// white space (so a CR before the line feed is tolerated).
/// </summary>
public static partial class ResManager
{
    /// <summary>Catalogue entries in manifest order.</summary>
    static readonly List<ResItem> resItemList = new();

    /// <summary>Asset path → the entry that holds it. Scripts read, enumerate and may replace it.</summary>
    public static Dictionary<string, ResItem> resDict = new(StringComparer.Ordinal);

    /// <summary>Memos of <see cref="GetResourcesPath"/> and <see cref="GetABResourcesPath"/> for paths containing "Common".</summary>
    static readonly Dictionary<string, string> resourcesPathDict = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> ABresourcesPathDict = new(StringComparer.Ordinal);

    /// <summary>First entry per URL and per local file, so that the queue finds an item's entry without
    /// walking the catalogue. Scripts may rewrite <see cref="ResItem.abUrl"/> and <see cref="ResItem.abFile"/>,
    /// so a hit is checked and a miss falls back to a walk.</summary>
    static readonly Dictionary<string, ResItem> entryByUrl = new(StringComparer.Ordinal);
    static readonly Dictionary<string, ResItem> entryByFile = new(StringComparer.Ordinal);

    /// <summary>The signed file list of the content version in use, or null when it came without one.</summary>
    static ContentSidecar? sidecar;

    /// <summary>Bundles whose file was checked against <see cref="sidecar"/> in this run.</summary>
    static readonly HashSet<string> checkedBundles = new(StringComparer.Ordinal);

    /// <summary>Bundles checked against <see cref="sidecar"/> by this or an earlier run, kept in the
    /// persistent data folder; null without a signed file list.</summary>
    static CheckedBundleList? checkedList;

    /// <summary>Takes the signed file list of the content version in use: from then on each bundle's
    /// body is cut at its listed size, checked against its hash before it is taken for present, and a
    /// copy found in the persistent folder is checked once per content version before its first use.</summary>
    internal static void UseSidecar(ContentSidecar? list)
    {
        sidecar = list;
        checkedBundles.Clear();
        checkedList = list == null ? null : CheckedBundleList.Open(Application.PersistentDataPath, list.Digest);
    }

    /// <summary>True when the file of a listed bundle was checked against the signed file list, in this
    /// run or, unchanged since, in an earlier run of the same content version.</summary>
    static bool AlreadyChecked(ResItem entry)
    {
        if (checkedBundles.Contains(entry.abFileName)) return true;
        if (checkedList == null || !checkedList.IsChecked(entry.abFileName, entry.abFile)) return false;
        checkedBundles.Add(entry.abFileName);
        return true;
    }

    /// <summary>Notes that the file of <paramref name="entry"/>, as it is now, holds the signed bundle.</summary>
    static void NoteChecked(ResItem entry, string file)
    {
        checkedBundles.Add(entry.abFileName);
        checkedList?.Add(entry.abFileName, file);
    }

    /// <summary>Entries in the catalogue.</summary>
    internal static int CatalogueCount => resItemList.Count;

    /// <summary>After a manifest that gave no entry was refused: with nothing in the catalogue the
    /// manager goes back to the built-in resources, as after a manifest that did not parse.</summary>
    internal static void LeaveBundleModeIfEmpty()
    {
        if (resItemList.Count == 0) httpUrl = "";
    }

    /// <summary>Lines per manifest record.</summary>
    const int RecordLines = ContentManifest.LinesPerRecord;

    // ---------------------------------------------------------------- Preparation

    /// <summary>
    /// Builds the catalogue from the manifest's lines. <paramref name="url"/> is the content server's
    /// base URL without a trailing "/"; empty selects the built-in resources and leaves the catalogue
    /// empty. <paramref name="streamingAssetsFileList"/> names the bundles shipped in the package data
    /// folder, which win over files of the same name in the persistent data folder.
    /// </summary>
    /// <exception cref="FormatException">A level or dependency that is not an integer, a dependency
    /// outside the manifest, or a last record of fewer than five lines; the catalogue is then left as it was
    /// before the call, so that a corrected manifest can be prepared afterwards.</exception>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void PrepareForAb(string url, string[] manifestLineAry, List<string> streamingAssetsFileList)
    {
        httpUrl = url ?? "";
        if (httpUrl.Length == 0) return;

        int first = resItemList.Count;
        var dependencyLines = new Dictionary<string, (string Line, int LineNumber)>(StringComparer.Ordinal);
        try
        {
            var byRecord = ReadRecords(manifestLineAry, dependencyLines);
            for (int i = first; i < resItemList.Count; i++) LinkDependencies(resItemList[i], dependencyLines, byRecord);
        }
        catch (FormatException)
        {
            // Nothing has been indexed yet: dropping the new entries undoes the whole call.
            resItemList.RemoveRange(first, resItemList.Count - first);
            httpUrl = "";
            throw;
        }

        var packaged = new HashSet<string>(streamingAssetsFileList, StringComparer.Ordinal);
        var present = ScanPersistentFolder(resItemList.Count - first);
        string urlPrefix = httpUrl + "/", packagePrefix = FolderPrefix(Application.PackageDataPath), persistentPrefix = FolderPrefix(Application.PersistentDataPath);
        for (int i = first; i < resItemList.Count; i++)
        {
            var entry = resItemList[i];
            entry.abUrl = urlPrefix + entry.abFileName;
            // A packaged bundle wins over a file of the same name in the persistent folder. Presence
            // is the existence of a file of that name: content is never compared.
            bool isPackaged = packaged.Contains(entry.abFileName);
            entry.abFile = (isPackaged ? packagePrefix : persistentPrefix) + entry.abFileName;
            entry.abFileExists = isPackaged || present.Contains(entry.abFile);
        }
        int added = resItemList.Count - first;
        resDict.EnsureCapacity(resDict.Count + 2 * added);
        entryByUrl.EnsureCapacity(entryByUrl.Count + added);
        entryByFile.EnsureCapacity(entryByFile.Count + added);
        for (int i = first; i < resItemList.Count; i++) Index(resItemList[i]);
        int presentCount = 0, startupCount = 0;
        for (int i = first; i < resItemList.Count; i++)
        {
            if (resItemList[i].abFileExists) presentCount++;
            else if (resItemList[i].level != ContentLayout.OnDemandLevel) startupCount++;
        }
        Log.Info($"ResManager.PrepareForAb: {added} bundles from {httpUrl}, {presentCount} present, {startupCount} to fetch at start-up");
    }

    /// <summary>Appends one entry per record; returns the entry of each record number (null for a
    /// record left out) and remembers each bundle's dependency line, the later record of a name winning.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static ResItem?[] ReadRecords(string[] lines, Dictionary<string, (string Line, int LineNumber)> dependencyLines)
    {
        var byRecord = new List<ResItem?>(lines.Length / RecordLines + 1);
        var shellFiles = ShellFilesInPersistentFolder();
        foreach (int i in ContentManifest.RecordStarts(lines.Length))
        {
            int record = i / RecordLines;
            if (i + RecordLines > lines.Length)
                throw new FormatException($"manifest line {i + 1}: record {record} has {lines.Length - i} of its {RecordLines} lines (the manifest ends early)");

            string name = lines[i];
            string? problem = SafePath.FindProblem(name) ?? ShellFileProblem(name, shellFiles);
            if (problem != null)
            {
                Log.Error($"ResManager.PrepareForAb: manifest line {i + 1}: bundle file name {LogText.Quote(name)} of record {record} is refused ({problem}); the bundle is left out of the catalogue");
                byRecord.Add(null);
                continue;
            }
            var entry = new ResItem
            {
                abFileName = name,
                resFileNameList = ContentManifest.SplitList(lines[i + 1]),
                size = ReadSize(lines[i + 2], i + 3, name),
                level = ReadInteger(lines[i + 3], i + 4, "level"),
            };
            dependencyLines[name] = (lines[i + 4], i + 5);
            resItemList.Add(entry);
            byRecord.Add(entry);
        }
        return byRecord.ToArray();
    }

    /// <summary>Why a (safe) bundle name would clash with the shell's own files, or null: the settings
    /// store, the log and the journal, and the temporary files of atomic writes, which the next start
    /// would delete.</summary>
    static string? ShellFileProblem(string name, string[] shellFiles)
    {
        if (AtomicFile.IsTempFileName(name)) return "it has the form of a temporary file";
        foreach (var own in shellFiles)
            if (name.Equals(own, StringComparison.OrdinalIgnoreCase) || name.StartsWith(own + ".damaged-", StringComparison.OrdinalIgnoreCase))
                return "it names one of the shell's own files";
        return null;
    }

    /// <summary>The shell's own files that lie in the persistent data folder, as names relative to it;
    /// the list of checked bundles among them even before a signed version has made it.</summary>
    static string[] ShellFilesInPersistentFolder()
    {
        string prefix = FolderPrefix(Application.PersistentDataPath);
        string fullPrefix = ToSlashes(Path.GetFullPath(prefix.Length > 1 ? prefix[..^1] : prefix)).TrimEnd('/') + "/";
        return ReservedFiles.All.Where(p => p.StartsWith(fullPrefix, StringComparison.OrdinalIgnoreCase)).Select(p => p[fullPrefix.Length..])
            .Append(CheckedBundleList.FileName).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
    }

    /// <summary>The size only weights progress, so a bad one costs accuracy, not the start.</summary>
    static int ReadSize(string text, int lineNumber, string bundle)
    {
        if (ContentManifest.TryReadInteger(text, out int size)) return size;
        Log.Error($"ResManager.PrepareForAb: manifest line {lineNumber}: size \"{text.Trim()}\" of bundle \"{bundle}\" is not an integer; counted as 0 bytes");
        return 0;
    }

    static int ReadInteger(string text, int lineNumber, string what) =>
        ContentManifest.TryReadInteger(text, out int value)
            ? value
            : throw new FormatException($"manifest line {lineNumber}: {what} \"{text.Trim()}\" is not an integer");

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void LinkDependencies(ResItem entry, Dictionary<string, (string Line, int LineNumber)> dependencyLines, ResItem?[] byRecord)
    {
        var (line, lineNumber) = dependencyLines[entry.abFileName];
        if (line.Length == 0) return;
        var deps = new ResItem[line.AsSpan().Count(ContentManifest.ListSeparator) + 1];
        int count = 0;
        foreach (var range in line.AsSpan().Split(ContentManifest.ListSeparator))
        {
            var item = line.AsSpan(range);
            if (!ContentManifest.TryReadInteger(item, out int record))
                throw new FormatException($"manifest line {lineNumber}: dependency of bundle \"{entry.abFileName}\" \"{item.Trim().ToString()}\" is not an integer");
            if (record < 0 || record >= byRecord.Length)
                throw new FormatException($"manifest line {lineNumber}: bundle \"{entry.abFileName}\" depends on record {record}, but the manifest has records 0 to {byRecord.Length - 1}");
            if (byRecord[record] is { } dep) deps[count++] = dep;
            else Log.Error($"ResManager.PrepareForAb: bundle \"{entry.abFileName}\" depends on record {record}, which was left out; the dependency is dropped");
        }
        entry.depResItemList = count == deps.Length ? deps : deps[..count];
    }

    /// <summary>Every file below the persistent data folder, at any depth, as full paths with "/".
    /// The one look at the file system: afterwards presence is tracked in the entries.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static HashSet<string> ScanPersistentFolder(int expected)
    {
        var files = new HashSet<string>(expected, StringComparer.Ordinal);
        string root = Application.PersistentDataPath;
        if (!Directory.Exists(root)) return files;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        int leftovers = 0;
        foreach (var file in Directory.EnumerateFiles(root, "*", options))
        {
            // A download cut off by a crash leaves its temporary file; nothing is writing now, so it goes.
            if (AtomicFile.IsTempFileName(Path.GetFileName(file)) && TryDelete(file)) { leftovers++; continue; }
            files.Add(ToSlashes(file));
        }
        if (leftovers > 0) Log.Info($"ResManager.PrepareForAb: removed {leftovers} unfinished download(s) left by an earlier run");
        return files;
    }

    static bool TryDelete(string file)
    {
        try { File.Delete(file); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>What <see cref="JoinPath"/> puts before a safe name: the folder with "/" separators and
    /// one "/" at its end. Manifest names are checked safe (relative, no backslash), so joining is a
    /// plain concatenation and 20,000 entries cost one string each.</summary>
    static string FolderPrefix(string folder)
    {
        string prefix = JoinPath(folder, "x");
        return prefix[..^1];
    }

    /// <summary>An asset path listed by several entries maps to the last; a URL or file to the first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Index(ResItem entry)
    {
        foreach (var asset in entry.resFileNameList) resDict[asset] = entry;
        entryByUrl.TryAdd(entry.abUrl, entry);
        entryByFile.TryAdd(entry.abFile, entry);
    }

    // ---------------------------------------------------------------- Look-ups

    /// <summary>The entry holding the asset at resource path <paramref name="asset"/> (with extension),
    /// or null; always null outside bundle mode.</summary>
    public static ResItem? GetResItem(string asset) => resDict.GetValueOrDefault(GetABResourcesPath(asset));

    /// <summary>The first entry whose URL is <paramref name="url"/>, or null.</summary>
    static ResItem? FindEntryByUrl(string url) =>
        entryByUrl.TryGetValue(url, out var e) && e.abUrl == url ? e : resItemList.Find(r => r.abUrl == url);

    /// <summary>The first entry whose local file is <paramref name="file"/>, or null.</summary>
    static ResItem? FindEntryByFile(string file) =>
        entryByFile.TryGetValue(file, out var e) && e.abFile == file ? e : resItemList.Find(r => r.abFile == file);

    // ---------------------------------------------------------------- Resource paths

    /// <summary>The asset path of a resource path: "Assets/Resources/" + <paramref name="path"/>.</summary>
    public static string GetABResourcesPath(string path) =>
        Memoised(ABresourcesPathDict, path, static p => AB_RESOURCES_PATH + p);

    /// <summary>The built-in resource name of a resource path: <paramref name="path"/> up to, not
    /// including, its last "."; a path without "." names a resource already and is returned as it is.</summary>
    public static string GetResourcesPath(string path) =>
        Memoised(resourcesPathDict, path, CutExtension);

    /// <summary><paramref name="path"/> without the text from its last "." on (unchanged without a ".").
    /// Free of state, so the scene source may use it on the background loader's thread.</summary>
    internal static string CutExtension(string path) => path.LastIndexOf('.') is int dot and >= 0 ? path[..dot] : path;

    /// <summary>Paths containing "Common" are asked for over and over by the game, so they are kept.</summary>
    static string Memoised(Dictionary<string, string> memo, string path, Func<string, string> compute)
    {
        if (!path.Contains("Common", StringComparison.Ordinal)) return compute(path);
        if (!memo.TryGetValue(path, out var value)) memo[path] = value = compute(path);
        return value;
    }

    static void ResetCatalogue()
    {
        resItemList.Clear();
        resDict = new Dictionary<string, ResItem>(StringComparer.Ordinal);
        resourcesPathDict.Clear();
        ABresourcesPathDict.Clear();
        entryByUrl.Clear();
        entryByFile.Clear();
        sidecar = null;
        checkedBundles.Clear();
        checkedList = null;
    }
}
