using System.Diagnostics;

namespace Engine.Text;

/// <summary>A font file installed on the machine, as the platform's font lookup names it.</summary>
public readonly record struct SystemFontInfo(string Path, string Family, string Style);

/// <summary>
/// Finds the fonts installed on the machine, once per process. On Linux it asks fontconfig
/// (<c>fc-list</c>) and falls back to scanning the usual font folders when fontconfig is missing;
/// on Windows and macOS it scans the standard font folders and reads each file's family name.
/// Only single-font TrueType/OpenType files are listed: collections (.ttc/.otc) and Type 1 fonts
/// cannot be rasterised.
/// </summary>
public static class SystemFontLocator
{
    static readonly Lazy<IReadOnlyList<SystemFontInfo>> installed = new(Discover);

    /// <summary>The installed fonts, discovered on first use and cached.</summary>
    public static IReadOnlyList<SystemFontInfo> Installed => installed.Value;

    /// <summary>True for file names the rasteriser can load (.ttf, .otf), false for collections and others.</summary>
    public static bool IsLoadableFontFile(string path)
    {
        var ext = System.IO.Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }

    static IReadOnlyList<SystemFontInfo> Discover()
    {
        List<SystemFontInfo>? fonts = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? QueryFontconfig() : null;
        if (fonts == null || fonts.Count == 0) fonts = ScanFolders(FontFolders()); // no fontconfig, or it knows no fonts
        fonts.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        Log.Info($"TEXT: found {fonts.Count} loadable system fonts");
        return fonts;
    }

    /// <summary>Runs fc-list once; null when fontconfig is not installed or fails.</summary>
    static List<SystemFontInfo>? QueryFontconfig()
    {
        try
        {
            var start = new ProcessStartInfo("fc-list")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format");
            start.ArgumentList.Add("%{file}\t%{family[0]}\t%{style[0]}\n");
            using var process = Process.Start(start);
            if (process == null) return null;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) return null;
            return ParseFontconfigList(output);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fc-list is not installed
        }
    }

    /// <summary>Parses fc-list lines of "file TAB family TAB style", keeping loadable files once each.</summary>
    internal static List<SystemFontInfo> ParseFontconfigList(string output)
    {
        var fonts = new List<SystemFontInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split('\t');
            if (parts.Length < 2 || !IsLoadableFontFile(parts[0]) || !seen.Add(parts[0])) continue;
            fonts.Add(new SystemFontInfo(parts[0], parts[1], parts.Length > 2 ? parts[2] : ""));
        }
        return fonts;
    }

    static IEnumerable<string> FontFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            yield return System.IO.Path.Combine(home, "Library", "Fonts");
        }
        else
        {
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
            yield return System.IO.Path.Combine(home, ".fonts");
            yield return System.IO.Path.Combine(home, ".local", "share", "fonts");
        }
    }

    /// <summary>Lists loadable font files under <paramref name="folders"/>, reading each file's names.
    /// Unreadable or damaged files are skipped.</summary>
    internal static List<SystemFontInfo> ScanFolders(IEnumerable<string> folders)
    {
        var fonts = new List<SystemFontInfo>();
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
        foreach (var folder in folders)
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
            foreach (var path in Directory.EnumerateFiles(folder, "*", options))
            {
                if (!IsLoadableFontFile(path)) continue;
                try
                {
                    var file = OpenTypeFile.Load(path);
                    fonts.Add(new SystemFontInfo(path, file.Family, file.Style));
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    // A damaged or unreadable font is simply not offered.
                }
            }
        }
        return fonts;
    }
}
