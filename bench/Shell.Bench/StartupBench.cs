using System.Diagnostics;

/// <summary>
/// Start-up to the menu, as a person waits for it: the whole process of the Release player,
/// headless, from its start until its log says the menu scene is loaded, with everything present
/// (the packaged content, a data folder from an earlier start). Built-in mode (no server listed)
/// and bundle mode (the packaged bundles, the server list naming a closed port: the version check
/// fails at once, the packaged game logic is checked and interpreted, and the loading screen's
/// minimum time of 1.2 s applies).
/// </summary>
static class StartupBench
{
    const int Runs = 7;
    const string MenuLoaded = "SCENE: 'MenuScene' loaded";

    public static void Run()
    {
        string bundlePackage = PlayerBuild.BundleModePackage();
        try
        {
            Console.WriteLine("| start-up to the menu (whole process) | runs | median ms | fastest ms | slowest ms |");
            Console.WriteLine("|---|---|---|---|---|");
            Row("built-in mode", Measure(PlayerBuild.PackageData));
            Row("bundle mode, everything packaged", Measure(bundlePackage));
        }
        finally
        {
            Directory.Delete(bundlePackage, recursive: true);
        }
    }

    static void Row(string name, List<double> ms)
    {
        ms.Sort();
        Console.WriteLine($"| {name} | {ms.Count} | {ms[ms.Count / 2]:0} | {ms[0]:0} | {ms[^1]:0} |");
    }

    static List<double> Measure(string packageData)
    {
        string data = Directory.CreateTempSubdirectory("bench-startup-").FullName;
        try
        {
            TimeToMenu(packageData, data); // the first start writes the settings and the consent answer
            return Enumerable.Range(0, Runs).Select(_ => TimeToMenu(packageData, data)).ToList();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Milliseconds from starting the player until it logs the menu scene; the player is
    /// stopped then.</summary>
    static double TimeToMenu(string packageData, string data)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(PlayerBuild.Folder, "Player.dll"), "--headless", "--seconds", "20", "--consent-region", "other",
                     "--package-data", packageData, "--data-dir", data })
            psi.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        try
        {
            for (string? line = process.StandardOutput.ReadLine(); line != null; line = process.StandardOutput.ReadLine())
                if (line.Contains(MenuLoaded, StringComparison.Ordinal)) return watch.Elapsed.TotalMilliseconds;
            throw new InvalidOperationException("the player ended without loading the menu");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
