using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Shell;

public static partial class TimeManager
{
    /// <summary>
    /// An SNTP client (RFC 4330, version 3, client mode) over UDP. The constructor builds the
    /// 48-byte packet and starts <see cref="Connect"/>, which asks the servers of
    /// <see cref="hostAry"/> one after another until one gives a valid answer.
    ///
    /// Each blocking step (name resolution, send, receive) runs on a worker thread and is waited for
    /// at most the time-out; the client then continues on the main thread, through the main-thread
    /// queue, on a later frame. A step that runs on after its time-out is abandoned. Every failure of
    /// one server's attempt is caught and reported only as a design event; nothing escapes and
    /// nothing is logged.
    /// </summary>
    public sealed class NTPClient
    {
        /// <summary>Bytes of an SNTP packet without extensions.</summary>
        public const int SNTPDataLength = 48;

        /// <summary>Offset of the transmit timestamp in the packet.</summary>
        public const int offTransmitTimestamp = 40;

        /// <summary>First byte of a request: leap indicator 0, version 3, mode 3 (client).</summary>
        const byte RequestHeader = 0x1B;

        /// <summary>The largest UDP payload, so that no answer is cut short by the receive buffer.</summary>
        const int MaxDatagramLength = 65_507;

        /// <summary>The packet last built or received (a received one has the length it came with).</summary>
        public byte[] SNTPData = new byte[SNTPDataLength];

        /// <summary>The shell's run this client was started in (see <see cref="generation"/>).</summary>
        readonly int startedIn = generation;

        /// <summary>False once the shell's state has been reset since this client started: it then
        /// sends no more events, as the run it belonged to is over.</summary>
        bool StillInItsRun => startedIn == generation;

        /// <summary>Builds the packet and starts the query with the configured time-out per step
        /// (3000 ms unless a test changed it).</summary>
        public NTPClient()
        {
            BuildRequest();
            Connect(stepTimeoutMilliseconds);
        }

        // ----- The packet ---------------------------------------------------------------------

        /// <summary>The association mode from the low three bits of byte 0; <see cref="_Mode.Unknown"/>
        /// for an empty packet and for the reserved values 0, 6 and 7.</summary>
        public _Mode Mode => SNTPData.Length == 0 ? _Mode.Unknown : (SNTPData[0] & 0x7) switch
        {
            1 => _Mode.SymmetricActive,
            2 => _Mode.SymmetricPassive,
            3 => _Mode.Client,
            4 => _Mode.Server,
            5 => _Mode.Broadcast,
            _ => _Mode.Unknown,
        };

        /// <summary>The transmit timestamp at offset 40, as a UTC date with millisecond resolution
        /// (see <see cref="NtpTimestamp"/> for the format and the 2036 limit).</summary>
        public DateTime TransmitTimestamp
        {
            get => NtpTimestamp.Read(SNTPData.AsSpan(offTransmitTimestamp, 8));
            set => NtpTimestamp.Write(SNTPData.AsSpan(offTransmitTimestamp, 8), value);
        }

        /// <summary>The transmit timestamp as milliseconds since 1900-01-01 00:00:00 UTC.</summary>
        internal ulong TransmitTimestampMilliseconds => NtpTimestamp.ReadMilliseconds(SNTPData.AsSpan(offTransmitTimestamp, 8));

        /// <summary>A fresh 48-byte request: header byte, zeros, and the current UTC time as the
        /// transmit timestamp.</summary>
        void BuildRequest()
        {
            SNTPData = new byte[SNTPDataLength];
            SNTPData[0] = RequestHeader;
            TransmitTimestamp = utcNow();
        }

        /// <summary>Why a received datagram is not a usable answer, or null when it is one: shorter
        /// than a packet, not in server mode, or with a transmit time before 1970 (a server that
        /// has no time yet sends zero there; no server answers with a time before the Unix epoch).</summary>
        internal static string? Reject(ReadOnlySpan<byte> datagram)
        {
            if (datagram.Length < SNTPDataLength) return "shorter than a packet";
            if ((datagram[0] & 0x7) != 4) return "not in server mode";
            if (BinaryPrimitives.ReadUInt32BigEndian(datagram.Slice(offTransmitTimestamp, 4)) < NtpToUnixMilliseconds / 1000)
                return "transmit time before 1970";
            return null;
        }

        // ----- The query ----------------------------------------------------------------------

        /// <summary>Asks the servers in turn, each step bounded by <paramref name="timeout"/>
        /// milliseconds; returns at once. The query begins on the next frame, on the main thread.</summary>
        public void Connect(int timeout)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(timeout);
            ConnectAsync(timeout).ContinueWith(
                static t => Log.Error($"跟踪 TimeManager.NTPClient.Connect: the query stopped on an unexpected error: {t.Exception!.InnerException}"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }

        async Task ConnectAsync(int timeout)
        {
            await MainThread.Resume();
            if (!StillInItsRun) return;
            PlatformServices.Analytics.DesignEvent("ServerTimes:Connect");
            string[] hosts = hostAry;
            int port = BuildSettings.NtpPort;
            foreach (string host in hosts)
            {
                string? failure = await TryServer(host, port, timeout);
                if (failure == null || !StillInItsRun) return;
                PlatformServices.Analytics.DesignEvent("ServerTimes:ConnectSuccessFail:" + failure);
            }
        }

        /// <summary>One server's attempt. Null when it answered (its time adopted if this client is
        /// still the current one), else the failure's message. Runs on the main thread between its
        /// worker steps; the socket is closed whatever the outcome.</summary>
        async Task<string?> TryServer(string host, int port, int timeout)
        {
            Socket? socket = null;
            try
            {
                var addresses = await OnWorker(() => Dns.GetHostAddresses(host), timeout, "DomainTimeOut");
                var address = Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetwork)
                    ?? throw new NtpFailure("CanntgetIpInfo");

                socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                socket.Connect(address, port);
                BuildRequest();
                var request = SNTPData;
                var connected = socket;
                await OnWorker(() => connected.Send(request), timeout, "SendTimeOut");

                var buffer = new byte[MaxDatagramLength];
                int received = await OnWorker(() => connected.Receive(buffer), timeout, "ReceiveTimeOut");
                SNTPData = buffer.AsSpan(0, received).ToArray();
                if (Reject(SNTPData) != null) throw new NtpFailure("Invalid response from " + address);

                socket.Dispose();
                socket = null;
                Adopt(this);
                return null;
            }
            catch (Exception e)
            {
                return e.Message;
            }
            finally
            {
                // Closing also wakes a worker still blocked in a receive that timed out.
                socket?.Dispose();
            }
        }

        /// <summary>Runs <paramref name="blocking"/> on a worker thread of its own and waits at most
        /// <paramref name="timeout"/> ms for it, then continues on the main thread. Fails with
        /// <paramref name="timeoutMessage"/> when the work has not finished by then (the work is
        /// abandoned; its late failure is observed and dropped), or with the work's own error.</summary>
        static async Task<T> OnWorker<T>(Func<T> blocking, int timeout, string timeoutMessage)
        {
            var work = Task.Factory.StartNew(blocking, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            var first = await Task.WhenAny(work, Task.Delay(timeout)).ConfigureAwait(false);
            await MainThread.Resume();
            if (first != work)
            {
                _ = work.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
                    TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                throw new NtpFailure(timeoutMessage);
            }
            return work.GetAwaiter().GetResult();
        }
    }

    /// <summary>A failed step of one server's attempt; its message goes into the failure event.</summary>
    sealed class NtpFailure(string message) : Exception(message);
}
