using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A small SNTP server on a loopback address for tests. By default it answers every request as an
/// NTP server does (mode 4, version 3, the request's transmit time copied to the originate field,
/// its own time in the receive and transmit fields), with the time of <see cref="Now"/>.
/// <see cref="Respond"/> replaces the answer (null: stay silent), <see cref="Delay"/> holds it back.
/// It writes its timestamps with its own arithmetic, so a fault in the client's conversion cannot
/// hide behind a shared helper.
/// </summary>
public sealed class SntpTestServer : IDisposable
{
    /// <summary>Seconds from 1900-01-01 to 1970-01-01.</summary>
    public const long NtpEraOffsetSeconds = 2_208_988_800;

    readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly Thread thread;
    readonly List<byte[]> requests = [];
    volatile bool stopping;

    /// <summary>Binds <paramref name="address"/> (default 127.0.0.1) on <paramref name="port"/>
    /// (0: an ephemeral port) and starts answering.</summary>
    public SntpTestServer(string address = "127.0.0.1", int port = 0)
    {
        socket.Bind(new IPEndPoint(IPAddress.Parse(address), port));
        Address = address;
        thread = new Thread(Serve) { IsBackground = true, Name = "sntp test server " + Port };
        thread.Start();
    }

    /// <summary>Two servers on the same port of 127.0.0.2 and 127.0.0.1 (the client has one port
    /// setting for both of its servers). Retries when the port is taken on the second address.</summary>
    public static (SntpTestServer On127_0_0_2, SntpTestServer On127_0_0_1) Pair()
    {
        for (int attempt = 0; ; attempt++)
        {
            var first = new SntpTestServer("127.0.0.2");
            try
            {
                return (first, new SntpTestServer("127.0.0.1", first.Port));
            }
            catch (SocketException) when (attempt < 20)
            {
                first.Dispose();
            }
        }
    }

    public string Address { get; }
    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    /// <summary>The time the server tells (default: the real UTC time).</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.UtcNow;

    /// <summary>Makes the answer to a request; null means no answer. Default: <see cref="Answer"/>.</summary>
    public Func<byte[], byte[]?>? Respond { get; set; }

    /// <summary>How long to hold each answer back.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Answers sent so far.</summary>
    public int Answered => answered;
    int answered;

    /// <summary>The requests received so far, as they came.</summary>
    public IReadOnlyList<byte[]> Requests
    {
        get { lock (requests) return requests.ToArray(); }
    }

    /// <summary>A server-mode answer to <paramref name="request"/> telling <see cref="Now"/>.</summary>
    public byte[] Answer(byte[] request)
    {
        var answer = new byte[48];
        answer[0] = 0x1C; // leap 0, version 3, mode 4 (server)
        answer[1] = 2;    // stratum
        if (request.Length >= 48) request.AsSpan(40, 8).CopyTo(answer.AsSpan(24, 8));
        var now = Now();
        WriteTimestamp(answer.AsSpan(32, 8), now);
        WriteTimestamp(answer.AsSpan(40, 8), now);
        return answer;
    }

    /// <summary>Writes <paramref name="utc"/> as an NTP timestamp (seconds since 1900, 2^-32 fractions).</summary>
    public static void WriteTimestamp(Span<byte> eight, DateTime utc)
    {
        long unixMs = (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;
        long ntpMs = unixMs + NtpEraOffsetSeconds * 1000;
        BinaryPrimitives.WriteUInt32BigEndian(eight, checked((uint)(ntpMs / 1000)));
        BinaryPrimitives.WriteUInt32BigEndian(eight[4..], (uint)((ulong)(ntpMs % 1000) * 4_294_967_296UL / 1000));
    }

    void Serve()
    {
        var buffer = new byte[65_536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!stopping)
        {
            int n;
            try { n = socket.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { if (stopping) return; continue; }
            catch (ObjectDisposedException) { return; }
            var request = buffer.AsSpan(0, n).ToArray();
            lock (requests) requests.Add(request);
            var answer = (Respond ?? Answer)(request);
            if (answer == null) continue;
            var to = from;
            var delay = Delay;
            if (delay > TimeSpan.Zero)
                _ = Task.Delay(delay).ContinueWith(_ => Send(answer, to));
            else
                Send(answer, to);
        }
    }

    void Send(byte[] answer, EndPoint to)
    {
        try
        {
            socket.SendTo(answer, to);
            Interlocked.Increment(ref answered);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        stopping = true;
        socket.Dispose();
        thread.Join(1000);
    }
}
