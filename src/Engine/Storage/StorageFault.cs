namespace Engine;

/// <summary>
/// Tells a storage fault (the disk is full, the folder is not writable) from other I/O failures, and
/// says it in words a person can act on. A download that cannot be written is not a network problem:
/// the player has to free space or fix the folder, not check the network.
/// </summary>
public static class StorageFault
{
    // errno values as .NET reports them in IOException.HResult on Linux and macOS.
    const int ENOSPC = 28, EDQUOT_LINUX = 122, EDQUOT_MAC = 69, EROFS = 30, EACCES = 13, EPERM = 1;
    // Windows: ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL, ERROR_ACCESS_DENIED, ERROR_WRITE_PROTECT.
    const int WinDiskFull = unchecked((int)0x80070070), WinHandleDiskFull = unchecked((int)0x80070027),
        WinAccessDenied = unchecked((int)0x80070005), WinWriteProtect = unchecked((int)0x80070013);

    /// <summary>True when <paramref name="e"/> says the disk (or the user's quota) is full.</summary>
    public static bool IsDiskFull(Exception e) =>
        e is IOException && e.HResult is ENOSPC or EDQUOT_LINUX or EDQUOT_MAC or WinDiskFull or WinHandleDiskFull;

    /// <summary>True when <paramref name="e"/> says the folder or file may not be written.</summary>
    public static bool IsNotWritable(Exception e) =>
        e is UnauthorizedAccessException || (e is IOException && e.HResult is EROFS or EACCES or EPERM or WinAccessDenied or WinWriteProtect);

    /// <summary>True for either storage fault.</summary>
    public static bool IsStorageFault(Exception e) => IsDiskFull(e) || IsNotWritable(e);

    /// <summary>"not enough space on the disk for PATH" or "the folder DIR is not writable", or
    /// null when <paramref name="e"/> is some other failure.</summary>
    public static string? Describe(Exception e, string path)
    {
        if (IsDiskFull(e)) return $"not enough space on the disk for {path}";
        if (IsNotWritable(e)) return $"the folder {Path.GetDirectoryName(Path.GetFullPath(path))} is not writable";
        return null;
    }
}
