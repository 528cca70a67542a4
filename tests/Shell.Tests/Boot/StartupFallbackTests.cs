/*
 * Boots the shell with a server address that refuses connections and with package files written by
 * each test. Those files must be in the harness's package folder before Boot, as start-up reads
 * them from there. The outcome shows in two static values: a rise in MainManager.InitCalls with a
 * null initEntryPoint means the built-in logic ran, while a set initEntryPoint means the packaged
 * content was accepted.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Shell.Tests.Support;

namespace Shell.Tests.Boot;

/// <summary>A package that lists a server nobody answers at, in a release build: the packaged
/// content must carry start-up, and when it is broken the built-in game logic starts instead.</summary>
[Collection("shell")]
public sealed class StartupFallbackTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after Start. The return value
    /// is read before the listener is disposed, and from then on connections to the port are
    /// refused.
    /// </summary>
    static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Null means that the file is not written, while "" writes an empty one; the two are reported
    /// differently, as missing and as damaged.
    /// </summary>
    public static TheoryData<string?, string?, string> BrokenPackages => new()
    {
        { null, null, "names no content version" },                                    // no manifest_version.dat
        { "1.0.0", null, "packaged manifest of version 1.0.0 is missing" },            // no res/manifest_1.0.0.dat
        { "1.0.0", "a.ab\nAssets/Resources/a.txt\n10\nnot-a-level\n\n", "is damaged" }, // a manifest that does not parse
        { "1.0.0", "", "is damaged (it lists no usable bundle)" },                      // an empty manifest
    };

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void A_broken_package_starts_the_built_in_game_logic(string? packagedVersion, string? manifest, string logged)
    {
        using var shell = new ShellHarness($"servers\nhttp://127.0.0.1:{ClosedPort()}");
        if (packagedVersion != null) File.WriteAllText(Path.Combine(shell.PackageData, "manifest_version.dat"), packagedVersion);
        if (manifest != null)
        {
            Directory.CreateDirectory(Path.Combine(shell.PackageData, "res"));
            File.WriteAllText(Path.Combine(shell.PackageData, "res", $"manifest_{packagedVersion}.dat"), manifest);
        }
        int before = MainManager.InitCalls;
        shell.Boot();
        Assert.True(shell.StepUntil(() => MainManager.InitCalls > before, 8000), string.Join("\n", shell.LogLines));
        Assert.True(shell.Logged(LogLevel.Error, logged));
        Assert.Null(ScriptRuntimeManager.initEntryPoint);
        // Main removes itself at the end of a frame, so its absence is checked one frame later.
        shell.Host.Step();
        Assert.Null(GameObject.Find("Main")!.GetComponent<Main>());
    }

    [Fact]
    public void A_good_package_with_an_unreachable_server_runs_on_the_packaged_manifest()
    {
        using var shell = new ShellHarness($"servers\nhttp://127.0.0.1:{ClosedPort()}\np.ab");
        // The manifest's file name has no spaces, so it is found only if the version is trimmed.
        File.WriteAllText(Path.Combine(shell.PackageData, "manifest_version.dat"), " 1.2.0 \n");
        Directory.CreateDirectory(Path.Combine(shell.PackageData, "res"));
        File.WriteAllText(Path.Combine(shell.PackageData, "res", "manifest_1.2.0.dat"), "p.ab\nAssets/Resources/p.txt\n10\n0\n\n");
        File.WriteAllText(Path.Combine(shell.PackageData, "p.ab"), "packaged");
        shell.Boot();
        Assert.True(shell.StepUntil(() => ScriptRuntimeManager.initEntryPoint != null, 8000), string.Join("\n", shell.LogLines));
        Assert.Equal("MainManager.Init", ScriptRuntimeManager.initEntryPoint);
        // Only the start of the version check is reported; no success event follows, since the
        // server never replied.
        Assert.Equal(["LoadVersion:Start:1.0.0"], shell.DesignEvents().Where(e => e.StartsWith("LoadVersion:")));
    }
}
