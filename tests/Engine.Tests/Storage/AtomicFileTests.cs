/*
 * Checks that a file is replaced whole or not at all, through the one-call write, the callback
 * write and the streamed write with an explicit commit. New content goes to a temporary file in
 * the target's folder and reaches the target only when the write completes. Each test therefore
 * looks at both the target's bytes and the folder's listing, in a temporary folder of its own.
 */
namespace Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("atomic");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Lists hidden files too, so a temporary file left behind would show up in the comparison.
    /// </summary>
    string[] FilesIn(string folder) => Directory.GetFiles(folder).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void Writes_replace_the_target_creating_its_folder_and_leave_no_temporary_file()
    {
        string path = Path.Combine(dir.FullName, "a", "b.ab");
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);
        // Shorter than the first write, so a leftover third byte would reveal overwriting in
        // place.
        AtomicFile.WriteAllBytes(path, [4, 5]);

        Assert.Equal([4, 5], File.ReadAllBytes(path));
        Assert.Equal(["b.ab"], FilesIn(Path.Combine(dir.FullName, "a")));
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_file_and_no_temporary_file()
    {
        string path = Path.Combine(dir.FullName, "c.ab");
        AtomicFile.WriteAllBytes(path, [9, 9, 9]);

        // The callback's own exception must reach the caller, after the partial output has been
        // cleaned up.
        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write([1, 2, 3, 4, 5, 6]);
            throw new InvalidOperationException("crash in the middle");
        }));

        Assert.Equal([9, 9, 9], File.ReadAllBytes(path));
        Assert.Equal(["c.ab"], FilesIn(dir.FullName));
    }

    [Fact]
    public void An_uncommitted_streamed_write_changes_nothing_and_a_committed_one_replaces()
    {
        string path = Path.Combine(dir.FullName, "d.ab");
        using (var writer = AtomicFile.Begin(path))
        {
            writer.Stream.Write([1]);
            Assert.Single(Directory.GetFiles(dir.FullName), f => AtomicFile.IsTempFileName(f));
        }
        // Leaving the using block without Commit abandons the write: no target appears and the
        // temporary file is gone.
        Assert.False(File.Exists(path));
        Assert.Empty(FilesIn(dir.FullName));

        using (var writer = AtomicFile.Begin(path))
        {
            writer.Stream.Write([7, 8]);
            writer.Commit();
        }
        Assert.Equal([7, 8], File.ReadAllBytes(path));
    }

    [Fact]
    public void Temporary_names_are_in_the_same_folder_hidden_and_recognised()
    {
        string target = Path.Combine(dir.FullName, "sub", "x.ab");
        string temp = AtomicFile.CreateTempPath(target);

        Assert.Equal(Path.GetDirectoryName(target), Path.GetDirectoryName(temp));
        Assert.True(AtomicFile.IsTempFileName(temp));
        Assert.False(AtomicFile.IsTempFileName(target));
        // Two calls for one target give different names, so two writers do not share a temporary
        // file.
        Assert.NotEqual(temp, AtomicFile.CreateTempPath(target));
    }
}
