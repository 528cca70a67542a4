using System.Diagnostics;

namespace Shell.Tests.Support;

/// <summary>
/// A small tmpfs mounted over a folder, to show the shell a full or read-only disk for real (the
/// kernel's ENOSPC and EROFS, not a mock). Mounting needs root on Linux; where it cannot be done the
/// tests that need it are reported as skipped (<see cref="StorageFactAttribute"/>).
/// </summary>
public sealed class SmallDisk : IDisposable
{
    readonly string folder;

    SmallDisk(string folder) => this.folder = folder;

    /// <summary>Mounts a tmpfs of <paramref name="kib"/> KiB over <paramref name="folder"/> (which must exist).</summary>
    public static SmallDisk Mount(string folder, int kib)
    {
        Run("mount", "-t", "tmpfs", "-o", $"size={kib}k,mode=0777", "tmpfs", folder);
        return new SmallDisk(folder);
    }

    /// <summary>Gives the disk room again (the files stay).</summary>
    public void Grow(int kib) => Run("mount", "-o", $"remount,size={kib}k", folder);

    /// <summary>Makes the disk read-only (the files stay readable).</summary>
    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", folder);

    public void Dispose()
    {
        try { Run("umount", "-l", folder); } catch (InvalidOperationException) { }
    }

    static readonly Lazy<string?> whyNot = new(Probe);

    /// <summary>Null when tmpfs can be mounted here, else why not.</summary>
    public static string? WhyNotAvailable => whyNot.Value;

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a small tmpfs can only be mounted on Linux";
        if (Environment.UserName != "root") return "mounting a small tmpfs needs root";
        string probe = Directory.CreateTempSubdirectory("smalldisk-probe-").FullName;
        try
        {
            using (Mount(probe, 64)) { }
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { return "mount failed: " + e.Message; }
        finally { try { Directory.Delete(probe); } catch (IOException) { } }
    }

    static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: {error.Trim()}");
    }
}

/// <summary>A fact that needs <see cref="SmallDisk"/>: skipped, and counted as skipped, where it cannot mount.</summary>
public sealed class StorageFactAttribute : FactAttribute
{
    public StorageFactAttribute()
    {
        if (SmallDisk.WhyNotAvailable is { } why) Skip = why;
    }
}
