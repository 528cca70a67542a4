using Engine;

namespace Shell;

/// <summary>
/// Trusted time: whole seconds since 1970-01-01 UTC that stop depending on the device clock once an
/// NTP server has answered. <see cref="Init"/> takes the device clock as a provisional base and starts
/// an SNTP client (<see cref="NTPClient"/>) that asks the servers of <see cref="hostAry"/> in turn;
/// the first valid answer replaces the base for the rest of the run. Between base updates the time
/// advances with the engine's unscaled run time, so a later change of the device clock changes
/// nothing.
///
/// Main thread only: the client does its blocking network steps on worker threads and comes back
/// through the main-thread queue before it touches any field here.
/// </summary>
public static partial class TimeManager
{
    /// <summary>Association modes of an NTP packet (the numbering of this class, not of the wire;
    /// see <see cref="NTPClient.Mode"/> for the mapping from the packet's three mode bits).</summary>
    public enum _Mode
    {
        SymmetricActive = 0,
        SymmetricPassive = 1,
        Client = 2,
        Server = 3,
        Broadcast = 4,
        Unknown = 5,
    }

    /// <summary>The NTP servers, asked in this order (from the build settings).</summary>
    internal static string[] hostAry = DefaultHosts();

    /// <summary>The base time: seconds since 1970-01-01 00:00:00 UTC.</summary>
    static long serverTimestamp;

    /// <summary>The engine's unscaled run time, in seconds, at the moment the base was taken.</summary>
    static float unscaledTime;

    /// <summary>True once a server time has been adopted; never false again in this run.</summary>
    static bool isEnabled;

    /// <summary>The client whose answer will be adopted; an older client's answer is not.</summary>
    static NTPClient? ntpClient;

    /// <summary>Counts resets: a client started before the last reset belongs to an earlier run of
    /// the shell and stays silent from then on.</summary>
    static int generation;

    /// <summary>The device clock in UTC; tests replace it.</summary>
    internal static Func<DateTime> utcNow = () => DateTime.UtcNow;

    /// <summary>Milliseconds each network step (resolve, send, receive) may take; tests shorten it.</summary>
    internal static int stepTimeoutMilliseconds = 3000;

    // ----- Script-facing ------------------------------------------------------------------------

    /// <summary>The trusted time, in whole seconds since 1970-01-01 00:00:00 UTC: the base plus the
    /// unscaled run time since the base was taken, rounded (a half to the even neighbour). Before
    /// <see cref="Init"/> it counts the seconds since the app started.</summary>
    public static long timestamp => serverTimestamp + (long)MathF.Round((float)Time.UnscaledTime - unscaledTime, MidpointRounding.ToEven);

    /// <summary>True once a server's time has been adopted.</summary>
    public static bool enabled => isEnabled;

    // ----- Start --------------------------------------------------------------------------------

    /// <summary>Takes the device clock as the base unless a base exists, then, unless a server time
    /// is already in force, starts a new client (replacing an earlier one, whose answer is then no
    /// longer adopted). Returns at once; the query runs in the background and reports only through
    /// design events.</summary>
    public static void Init()
    {
        if (serverTimestamp == 0)
        {
            serverTimestamp = RoundToSeconds(utcNow() - DateTime.UnixEpoch);
            unscaledTime = (float)Time.UnscaledTime;
        }
        if (!isEnabled) ntpClient = new NTPClient();
    }

    /// <summary>Called by <paramref name="client"/> on the main thread with a validated answer: takes
    /// the server's transmit time as the base, unless a server time is already in force or a newer
    /// client has replaced this one.</summary>
    static void Adopt(NTPClient client)
    {
        if (isEnabled || !ReferenceEquals(client, ntpClient)) return;
        long milliseconds = (long)client.TransmitTimestampMilliseconds;
        serverTimestamp = (long)Math.Round((milliseconds - NtpToUnixMilliseconds) / 1000m, MidpointRounding.ToEven);
        unscaledTime = (float)Time.UnscaledTime;
        isEnabled = true;
        PlatformServices.Analytics.DesignEvent("ServerTimes:ConnectSuccess");
    }

    /// <summary>Milliseconds from 1900-01-01 (the NTP epoch) to 1970-01-01 (the Unix epoch).</summary>
    const long NtpToUnixMilliseconds = 2_208_988_800_000;

    static long RoundToSeconds(TimeSpan span) =>
        (long)Math.Round((decimal)span.Ticks / TimeSpan.TicksPerSecond, MidpointRounding.ToEven);

    static string[] DefaultHosts() => [BuildSettings.NtpHostPrimary, BuildSettings.NtpHostSecondary];

    /// <summary>Back to the state before the first <see cref="Init"/>, with the hosts read again from
    /// the build settings (tests, and a second boot in one process). A client still running is
    /// orphaned: its answer is never adopted.</summary>
    internal static void ResetState()
    {
        generation++;
        hostAry = DefaultHosts();
        serverTimestamp = 0;
        unscaledTime = 0;
        isEnabled = false;
        ntpClient = null;
        utcNow = () => DateTime.UtcNow;
        stepTimeoutMilliseconds = 3000;
    }

    // Read-only views for tests.
    internal static long ServerTimestamp => serverTimestamp;
    internal static float UnscaledTimeAtBase => unscaledTime;
    internal static NTPClient? CurrentClient => ntpClient;
}
