using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests.BootNetwork;

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 that records every request path with its arrival time and
/// answers as <see cref="Answer"/> says: a status with a body, or silence (the connection is accepted
/// and held open without a byte of answer, as by a server that hangs). It exists for what the
/// development content server does not show: the exact paths (the version check's request tags) and
/// a server that never answers.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>How to answer one request path; null holds the connection open and answers nothing.</summary>
    public delegate Reply? Responder(string path);

    /// <summary>One answer: a status code and a UTF-8 body (or <see cref="Bytes"/>), and the lies a
    /// hostile or broken server tells: a wrong length header, none at all, a body without end.</summary>
    public sealed record Reply(int Status, string Body = "")
    {
        /// <summary>The body's bytes, instead of <see cref="Body"/>.</summary>
        public byte[]? Bytes { get; init; }

        /// <summary>The Content-Length sent, instead of the body's real length.</summary>
        public long? ClaimedLength { get; init; }

        /// <summary>No Content-Length: the body ends when the connection closes.</summary>
        public bool NoLength { get; init; }

        /// <summary>After the body, bytes keep coming until the client hangs up.</summary>
        public bool Endless { get; init; }
    }

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentQueue<(string Path, DateTime ArrivedUtc)> requests = new();
    readonly ConcurrentBag<TcpClient> held = new();
    readonly Task acceptLoop;
    volatile Responder answer;

    public LoopbackHttpServer(Responder answer)
    {
        this.answer = answer;
        listener.Start();
        acceptLoop = Task.Run(AcceptAsync);
    }

    /// <summary>A server that accepts every connection and never answers.</summary>
    public static LoopbackHttpServer Silent() => new(_ => null);

    /// <summary>A server that answers every request with <paramref name="status"/>.</summary>
    public static LoopbackHttpServer Always(int status, string body = "") => new(_ => new Reply(status, body));

    /// <summary>"http://127.0.0.1:&lt;port&gt;", without a trailing "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>How requests arriving from now on are answered.</summary>
    public Responder Answer { get => answer; set => answer = value; }

    /// <summary>The paths requested so far, in order of arrival.</summary>
    public IReadOnlyList<string> Paths => requests.Select(r => r.Path).ToList();

    /// <summary>When the first request arrived (UTC), or null before any.</summary>
    public DateTime? FirstArrivalUtc => requests.TryPeek(out var first) ? first.ArrivedUtc : null;

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    /// <summary>One request per connection: read its head, record the path, answer or hold on.</summary>
    async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            string? path = await ReadRequestPathAsync(stream).ConfigureAwait(false);
            if (path == null) { client.Dispose(); return; }
            requests.Enqueue((path, DateTime.UtcNow));
            var reply = answer(path);
            if (reply == null)
            {
                held.Add(client); // answered by AnswerHeldAndLater, or closed by Dispose
                return;
            }
            await WriteReplyAsync(stream, reply).ConfigureAwait(false);
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            client.Dispose();
        }
    }

    async Task WriteReplyAsync(NetworkStream stream, Reply reply)
    {
        byte[] body = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.Body);
        string length = reply.NoLength ? "" : $"Content-Length: {reply.ClaimedLength ?? body.Length}\r\n";
        byte[] head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {reply.Status} {(HttpStatusCode)reply.Status}\r\n{length}" +
            "Content-Type: application/octet-stream\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head, stop.Token).ConfigureAwait(false);
        await stream.WriteAsync(body, stop.Token).ConfigureAwait(false);
        var filler = new byte[64 * 1024];
        while (reply.Endless && !stop.IsCancellationRequested)
            await stream.WriteAsync(filler, stop.Token).ConfigureAwait(false);
        await stream.FlushAsync(stop.Token).ConfigureAwait(false);
    }

    /// <summary>The path of the request line ("GET /path HTTP/1.1"), once the whole head has arrived.</summary>
    async Task<string?> ReadRequestPathAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[4096];
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int n = await stream.ReadAsync(buffer, stop.Token).ConfigureAwait(false);
            if (n == 0) return null;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            if (head.Length > 64 * 1024) return null;
        }
        var requestLine = head.ToString()[..head.ToString().IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
        return requestLine.Length == 3 ? requestLine[1] : null;
    }

    /// <summary>From now on answers with <paramref name="reply"/>, and at last answers the connections
    /// held open so far. (Closing a silent connection would not end the request: the HTTP client sends
    /// it again on a new connection when a server hangs up before its first byte.)</summary>
    public void AnswerHeldAndLater(Reply reply)
    {
        answer = _ => reply;
        while (held.TryTake(out var client))
        {
            try { WriteReplyAsync(client.GetStream(), reply).GetAwaiter().GetResult(); }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException) { }
            client.Dispose();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        while (held.TryTake(out var client)) client.Dispose();
        try { acceptLoop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
