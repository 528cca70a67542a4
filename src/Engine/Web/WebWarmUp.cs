using System.Net.Sockets;
using System.Text;

namespace Engine;

/// <summary>
/// Prepares the HTTP stack on a worker thread before the first real request: the first request of a
/// process otherwise pays for loading and compiling the client's code (about 30 ms on an idle machine,
/// several frames on a busy one), even when it only finds a refused port. Two requests run through
/// the same transfer code as every web request, on a client of their own whose connections are made in
/// memory, so nothing reaches the network: one answered with a short body, one whose connection is
/// refused.
/// </summary>
internal static class WebWarmUp
{
    /// <summary>The host name of the warm-up requests; it is never looked up.</summary>
    const string Host = "warm-up.invalid";

    /// <summary>The body of the in-memory answer.</summary>
    internal const string Body = "warm";

    /// <summary>Runs both requests and returns their outcomes (answered, refused). Also creates the
    /// shared client.</summary>
    public static async Task<(WebOutcome Answered, WebOutcome Refused)> RunAsync()
    {
        _ = WebHttp.Client;
        using var answering = new HttpClient(new SocketsHttpHandler
        {
            UseCookies = false,
            ConnectCallback = (_, _) => ValueTask.FromResult<Stream>(new CannedConnection(Body)),
        });
        using var refusing = new HttpClient(new SocketsHttpHandler
        {
            UseCookies = false,
            ConnectCallback = (_, _) => throw new SocketException((int)SocketError.ConnectionRefused),
        });
        var answered = await new WebTransfer($"http://{Host}/", null, () => { }, 1024, answering).RunAsync(CancellationToken.None).ConfigureAwait(false);
        var refused = await new WebTransfer($"http://{Host}/", null, () => { }, 1024, refusing).RunAsync(CancellationToken.None).ConfigureAwait(false);
        return (answered, refused);
    }

    /// <summary>A connection that answers any request with one fixed HTTP/1.1 reply and takes every
    /// byte written to it.</summary>
    sealed class CannedConnection(string body) : Stream
    {
        readonly MemoryStream reply = new(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));

        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => reply.Read(buffer, offset, count);
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.FromResult(reply.Read(buffer.Span));
        public override void Write(byte[] buffer, int offset, int count) { }
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
