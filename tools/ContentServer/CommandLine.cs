/*
 * Turns the argument array into one ContentServerOptions for ContentServerHost.StartAsync. Parse
 * walks the array once from left to right, collecting values in locals, and builds the options
 * only after the whole array has been accepted. TryInt and TryRate convert and range-check the
 * numbers and word the error, so Parse stops at the first bad argument. No state is kept between
 * calls, and nothing here touches the disk or the network.
 */
using System.Globalization;

namespace ContentServer;

/// <summary>Reads the server's command line into <see cref="ContentServerOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>
    /// The defaults and ranges in this text are written by hand, so change them together with the
    /// switch in Parse and the initial values there. The indentation of the closing quotes is
    /// stripped from every line.
    /// </summary>
    public const string Usage = """
        ContentServer: serves a content root on 127.0.0.1 for development and tests.

        Usage: ContentServer --root <content root> [options]

          --root <dir>              content root to serve (required; layout in README.md)
          --port <port>             port on 127.0.0.1, 0 = any free port (default 0)
          --latency <ms>            wait before answering every request (default 0)
          --jitter <ms>             up to this much more wait, drawn per request (default 0)
          --error-rate <0..1>       share of requests answered with HTTP 500 (default 0)
          --not-found-rate <0..1>   share of requests answered with HTTP 404 (default 0)
          --drop-rate <0..1>        share of requests whose connection is cut mid-body (default 0)
          --short-body-rate <0..1>  share of requests sent half the body, with a length header that says half (default 0)
          --unsized-short-body-rate <0..1>
                                    share of requests sent half the body without a length header (default 0)
          --slow-body-rate <0..1>   share of requests whose body is trickled (default 0)
          --vanish-after <n>        after n requests close every connection without an answer; 0 = never (default 0)
          --seed <int>              seed of the fault dice (default: random)
          --verbose                 print every request
          --help                    show this text
        """;

    /// <summary>Parses <paramref name="args"/>; null with <paramref name="error"/> set when they are wrong,
    /// null without an error when help was asked for.</summary>
    public static ContentServerOptions? Parse(string[] args, out string? error)
    {
        error = null;
        string? root = null;
        int port = 0;
        // Stays nullable because 0 is a valid seed; null makes FaultDice pick a random one.
        int? seed = null;
        bool verbose = false;
        // Each fault option replaces this immutable record with a copy that differs in one
        // property, so options add up in any order and a repeated one takes its last value. The
        // piece size and pause of a slow body have no option and keep the record's defaults.
        var faults = FaultSettings.None;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Help wins only if reached before an error: "--port x --help" reports the port.
            if (arg is "--help" or "-h") return null;
            if (arg == "--verbose") { verbose = true; continue; }
            // Runs before the name is looked up, so an unknown option in last place is reported as
            // a missing value.
            if (i + 1 >= args.Length) { error = $"{arg}: missing value"; return null; }
            // Takes the next argument whatever it looks like: "--root --verbose" makes "--verbose"
            // the root. The extra increment keeps the loop from reading the value as an option.
            string value = args[++i];
            switch (arg)
            {
                case "--root": root = value; break;
                case "--port": if (!TryInt(arg, value, 0, 65535, out port, out error)) return null; break;
                case "--seed": if (!TryInt(arg, value, int.MinValue, int.MaxValue, out int s, out error)) return null; seed = s; break;
                case "--latency": if (!TryInt(arg, value, 0, int.MaxValue, out int ms, out error)) return null; faults = faults with { LatencyMs = ms }; break;
                case "--jitter": if (!TryInt(arg, value, 0, int.MaxValue, out int j, out error)) return null; faults = faults with { JitterMs = j }; break;
                case "--vanish-after": if (!TryInt(arg, value, 0, int.MaxValue, out int v, out error)) return null; faults = faults with { VanishAfterRequests = v }; break;
                case "--short-body-rate": if (!TryRate(arg, value, out double sh, out error)) return null; faults = faults with { ShortBodyRate = sh }; break;
                case "--unsized-short-body-rate": if (!TryRate(arg, value, out double us, out error)) return null; faults = faults with { UnsizedShortBodyRate = us }; break;
                case "--error-rate": if (!TryRate(arg, value, out double e, out error)) return null; faults = faults with { ErrorRate = e }; break;
                case "--not-found-rate": if (!TryRate(arg, value, out double nf, out error)) return null; faults = faults with { NotFoundRate = nf }; break;
                case "--drop-rate": if (!TryRate(arg, value, out double d, out error)) return null; faults = faults with { DropRate = d }; break;
                case "--slow-body-rate": if (!TryRate(arg, value, out double sb, out error)) return null; faults = faults with { SlowBodyRate = sb }; break;
                default: error = $"unknown option {arg}"; return null;
            }
        }
        // Only presence is checked here; StartAsync throws if the folder does not exist.
        if (root == null) { error = "--root is required"; return null; }
        return new ContentServerOptions { Root = root, Port = port, Faults = faults, Seed = seed, Verbose = verbose };
    }

    static bool TryInt(string option, string value, int min, int max, out int result, out string? error)
    {
        error = null;
        // Text that overflows an int fails in TryParse and gets the same message as a value out of
        // range. The invariant culture keeps parsing independent of the machine's locale.
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out result) && result >= min && result <= max) return true;
        error = $"{option}: \"{value}\" is not a whole number between {min} and {max}";
        return false;
    }

    static bool TryRate(string option, string value, out double result, out string? error)
    {
        error = null;
        // Accepts "0.25" and "2.5e-1" but not "0,25", on any locale. NaN parses, yet fails both
        // comparisons and is refused.
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out result) && result >= 0 && result <= 1) return true;
        error = $"{option}: \"{value}\" is not a number between 0 and 1";
        return false;
    }
}
