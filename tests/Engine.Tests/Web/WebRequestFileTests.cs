/*
 * Reads files from a temporary folder through WebRequest, once by plain path and once by file URL,
 * and expects the same results and errors as for HTTP. Write creates the source, Url turns its
 * path into the form under test, and Frames runs the main-thread queue until the request is done.
 */
namespace Engine.Tests.Web;

/// <summary>Local files read through the same API: plain paths and file:// URLs.</summary>
[Collection("engine")]
public sealed class WebRequestFileTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("webfile");

    public void Dispose() => dir.Delete(recursive: true);

    string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(dir.FullName, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static TheoryData<string> Forms => new() { "path", "file-url" };

    /// <summary>
    /// The Uri conversion escapes the path, so the space in "data folder" becomes %20 and must be
    /// decoded again before the file is opened.
    /// </summary>
    static string Url(string form, string path) => form == "path" ? path : new Uri(path).AbsoluteUri;

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_file_is_read_asynchronously_with_its_bytes_and_text(string form)
    {
        string path = Write("data folder/http.dat", "\uFEFFhttp://127.0.0.1:1\nbundle.ab"u8.ToArray());
        using var request = WebRequest.Get(Url(form, path));
        request.Send();
        // Send does not finish the read itself; completion shows only after frames have run, even
        // for a small local file.
        Assert.False(request.IsDone);

        Frames.RunUntil(() => request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("http://127.0.0.1:1\nbundle.ab", request.Text);
        Assert.Equal(1f, request.DownloadProgress);
        // The byte order mark takes three bytes in the file. Text drops it, but the byte count
        // still includes it.
        Assert.Equal((ulong)new FileInfo(path).Length, request.DownloadedBytes);
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_missing_file_is_a_connection_error_naming_it(string form)
    {
        string path = Path.Combine(dir.FullName, "manifest_version.dat");
        using var request = Frames.Complete(WebRequest.Get(Url(form, path)));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("manifest_version.dat", request.Error);
        Assert.Null(request.Text);
    }

    [Fact]
    public void A_large_file_can_be_copied_to_a_file_in_pieces()
    {
        var bytes = TestHttpServer.Pattern(3_000_000);
        string source = Write("big.ab", bytes);
        string target = Path.Combine(dir.FullName, "copy", "big.ab");
        using var request = WebRequest.Get(source);
        request.DownloadToFile(target);
        Frames.Complete(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        // Data is still available although the body went to a file.
        Assert.Equal(bytes, request.Data);
    }
}
