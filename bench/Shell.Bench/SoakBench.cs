using System.Globalization;
using TestSupport.Soak;

/// <summary>
/// The full download soak (<see cref="DownloadSoak"/>): by default 10,000 downloads of 2,000 bundles
/// with 5 % of the requests faulty. Prints the counts that must hold (every callback called once,
/// nothing left in the queue, nothing damaged, nothing changed outside the data folder) and the
/// memory figures; exits 1 when a count does not hold.
/// </summary>
static class SoakBench
{
    public static int Run(string[] args)
    {
        int bundles = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        int downloads = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10_000;
        double faults = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 0.05;
        var r = DownloadSoak.Run(new DownloadSoak.Options(bundles, downloads, faults, ServerProcess: true), line => Console.Error.WriteLine(line));

        Console.WriteLine($"| downloads | bundles | faults | attempts | failed attempts | succeeded / failed | never called / called twice | left in queue | frames | wall time | managed after 10 % / 50 % / 100 % | working set at end |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        Console.WriteLine(FormattableString.Invariant(
            $"| {r.Downloads:N0} | {bundles:N0} | {faults:P0} | {r.Attempts:N0} | {r.FailedAttempts:N0} | {r.Succeeded:N0} / {r.Failed:N0} | {r.NeverCalled} / {r.CalledMoreThanOnce} | {r.QueueLeft} | {r.Frames:N0} | {r.Elapsed.TotalSeconds:0.0} s | {r.WarmManagedBytes / 1048576.0:0.00} / {r.HalfManagedBytes / 1048576.0:0.00} / {r.EndManagedBytes / 1048576.0:0.00} MiB | {r.EndWorkingSetBytes / 1048576.0:0} MiB |"));
        foreach (var line in r.ChangedOutsideData.Concat(r.DamagedOrLeftInData)) Console.WriteLine("problem: " + line);
        bool sound = r.NeverCalled == 0 && r.CalledMoreThanOnce == 0 && r.QueueLeft == 0 && r.ChangedOutsideData.Count == 0 && r.DamagedOrLeftInData.Count == 0;
        Console.WriteLine(sound ? "every callback called once, the queue empty, nothing damaged, nothing touched outside the data folder" : "THE SOAK FOUND A FAULT");
        return sound ? 0 : 1;
    }
}
