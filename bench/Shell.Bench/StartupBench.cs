using System.Diagnostics;
using ContentServer;

/// <summary>
/// Start-up to the menu, as a person waits for it: the whole process of the Release player,
/// headless, from its start until its log says the menu scene is loaded, with everything present
/// (the packaged content, a data folder from an earlier start). Two players: the build output
/// (<c>dotnet build -c Release src/Player</c>, compiled at run time) and the same player published
/// as it ships (ReadyToRun, framework-dependent, into a temporary folder). Three cases each:
/// built-in mode (no server listed); bundle mode with a content server on 127.0.0.1 that answers
/// the version check with the packaged version (the common case: the manifest and its signed file
/// list come from the server, every bundle is packaged); bundle mode whose only server is a closed
/// port (the version check fails at once and the packaged version is used). In bundle mode the
/// packaged game logic is checked and interpreted, and the loading screen's minimum time of 1.2 s
/// applies. The runs go round the six cases in turn, so that load from elsewhere on the machine
/// falls on all of them alike.
/// </summary>
static class StartupBench
{
    const int Runs = 7;
    const string MenuLoaded = "SCENE: 'MenuScene' loaded";

    /// <summary>The catalogue's line when every start-up bundle is in place already.</summary>
    const string EverythingPresent = "present, 0 to fetch at start-up";

    /// <summary>One way of starting: a player folder, a package, the log lines that show the start
    /// took the intended path, and the data folder its runs share.</summary>
    sealed record Case(string Name, string Player, string PackageData, string[] Expected, string DataDir)
    {
        public List<double> Ms { get; } = new();
    }

    public static void Run()
    {
        var temporary = new List<string>();
        try
        {
            string published = Publish();
            temporary.Add(published);
            var server = ContentServerHost.StartAsync(new ContentServerOptions { Root = PlayerBuild.ContentRoot }).GetAwaiter().GetResult();
            try { Measure(server, published, temporary); }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        finally
        {
            foreach (var folder in temporary) Directory.Delete(folder, recursive: true);
        }
    }

    static void Measure(ContentServerHost server, string published, List<string> temporary)
    {
        var cases = new List<Case>();
        foreach (var (kind, folder) in new[] { ("build output", PlayerBuild.Folder), ("published", published) })
        {
            string packageData = Path.Combine(folder, "PackageData");
            string served = PlayerBuild.BundleModePackage(packageData, server.BaseUrl);
            string closed = PlayerBuild.BundleModePackage(packageData, PlayerBuild.ClosedServer);
            temporary.AddRange([served, closed]);
            string version = File.ReadAllText(Path.Combine(packageData, "manifest_version.dat")).Trim();
            cases.Add(NewCase($"{kind}: built-in mode", folder, packageData, ["Main.RunDll: calling"], temporary));
            cases.Add(NewCase($"{kind}: bundle mode, the server answers the packaged version", folder, served,
                [$"content version \"{version}\" from {server.BaseUrl}", EverythingPresent], temporary));
            cases.Add(NewCase($"{kind}: bundle mode, no server answers", folder, closed, ["because every server failed", EverythingPresent], temporary));
        }
        // The first start of each writes its data folder (settings, consent answer, the served manifest).
        foreach (var c in cases) TimeToMenu(c);
        for (int i = 0; i < Runs; i++)
            foreach (var c in cases) c.Ms.Add(TimeToMenu(c));

        Console.WriteLine("| start-up to the menu (whole process) | runs | median ms | fastest ms | slowest ms |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var c in cases) Row(c.Name, c.Ms);
    }

    static Case NewCase(string name, string player, string packageData, string[] expected, List<string> temporary)
    {
        string data = Directory.CreateTempSubdirectory("bench-startup-").FullName;
        temporary.Add(data);
        return new Case(name, player, packageData, expected, data);
    }

    /// <summary>Publishes the player as it ships (ReadyToRun for this machine, using the installed
    /// .NET) into a temporary folder; returns the folder.</summary>
    static string Publish()
    {
        string output = Directory.CreateTempSubdirectory("bench-published-player-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", Path.Combine(PlayerBuild.RepositoryRoot, "src", "Player"), "-c", "Release", "-r", "linux-x64",
                     "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", output })
            psi.ArgumentList.Add(a);
        psi.Environment["NO_COLOR"] = "1";
        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"dotnet publish of the player failed ({process.ExitCode}):\n{stdout}\n{stderr.Result}");
        return output;
    }

    static void Row(string name, List<double> ms)
    {
        ms.Sort();
        Console.WriteLine($"| {name} | {ms.Count} | {ms[ms.Count / 2]:0} | {ms[0]:0} | {ms[^1]:0} |");
    }

    /// <summary>Milliseconds from starting the player until it logs the menu scene; the player is
    /// stopped then. Fails when the start did not log the case's expected lines before the menu.</summary>
    static double TimeToMenu(Case c)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(c.Player, "Player.dll"), "--headless", "--seconds", "20", "--consent-region", "other",
                     "--package-data", c.PackageData, "--data-dir", c.DataDir })
            psi.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        try
        {
            var unseen = c.Expected.ToList();
            for (string? line = process.StandardOutput.ReadLine(); line != null; line = process.StandardOutput.ReadLine())
            {
                unseen.RemoveAll(expected => line.Contains(expected, StringComparison.Ordinal));
                if (!line.Contains(MenuLoaded, StringComparison.Ordinal)) continue;
                double ms = watch.Elapsed.TotalMilliseconds;
                if (unseen.Count > 0) throw new InvalidOperationException($"{c.Name}: the player reached the menu without logging \"{unseen[0]}\"");
                return ms;
            }
            throw new InvalidOperationException($"{c.Name}: the player ended without loading the menu");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
