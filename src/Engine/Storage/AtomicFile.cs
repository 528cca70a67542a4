namespace Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file under the target name: the bytes go to a
/// temporary file in the same folder, are flushed to disk, and the temporary file is then renamed
/// over the target. A crash before the rename leaves the old file (or none) plus a temporary file
/// whose name starts with "." and ends with <see cref="TempSuffix"/>, which no catalogue takes for a bundle.
/// </summary>
public static class AtomicFile
{
    /// <summary>Ending of every temporary file name.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> atomically, creating its folder.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var writer = Begin(path);
        writer.Stream.Write(bytes);
        writer.Commit();
    }

    /// <summary>Writes what <paramref name="write"/> puts into the stream to <paramref name="path"/> atomically.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        using var writer = Begin(path);
        write(writer.Stream);
        writer.Commit();
    }

    /// <summary>Starts a streamed atomic write of <paramref name="path"/>: write to <see cref="Writer.Stream"/>,
    /// then <see cref="Writer.Commit"/>. Disposing without committing deletes the temporary file.</summary>
    public static Writer Begin(string path) => new(path);

    /// <summary>A fresh temporary path in the folder of <paramref name="path"/> (the folder is created),
    /// for writers that fill the file themselves and finish with <see cref="Replace"/>.</summary>
    public static string CreateTempPath(string path)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}{TempSuffix}");
    }

    /// <summary>True for a file name made by <see cref="CreateTempPath"/>.</summary>
    public static bool IsTempFileName(string fileName)
    {
        string name = Path.GetFileName(fileName);
        return name.StartsWith('.') && name.EndsWith(TempSuffix, StringComparison.Ordinal);
    }

    /// <summary>Renames the finished (and flushed) <paramref name="tempPath"/> over <paramref name="path"/>.</summary>
    public static void Replace(string tempPath, string path) => File.Move(tempPath, path, overwrite: true);

    /// <summary>One atomic write in progress.</summary>
    public sealed class Writer : IDisposable
    {
        readonly string path;
        readonly string tempPath;
        readonly FileStream stream;
        bool committed;

        internal Writer(string path)
        {
            this.path = path;
            tempPath = CreateTempPath(path);
            stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        }

        /// <summary>Where the bytes go until <see cref="Commit"/>.</summary>
        public Stream Stream => stream;

        /// <summary>Flushes the bytes to disk and renames the temporary file over the target.</summary>
        public void Commit()
        {
            ObjectDisposedException.ThrowIf(committed, this);
            stream.Flush(flushToDisk: true);
            stream.Dispose();
            Replace(tempPath, path);
            committed = true;
        }

        /// <summary>Closes the stream; without a commit the temporary file is deleted and the target is untouched.</summary>
        public void Dispose()
        {
            if (committed) return;
            stream.Dispose();
            try { File.Delete(tempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
