using Engine;
using Engine.UI;
using Shell.Tests.Support;

namespace Shell.Tests.BootNetwork;

/// <summary>
/// The whole shell booted headless on the real first scene against servers on 127.0.0.1, with a
/// package that holds content version <see cref="PackagedVersion"/>: its manifest names one bundle
/// that the package itself ships, so a start-up on the packaged version has nothing to download.
/// Release or development build is chosen by the package identifier, as on a phone.
/// </summary>
public sealed class BootRig : IDisposable
{
    public const string PackagedVersion = "0.9.0";
    public const string ReleaseId = "com.rhythm.shell";
    public const string DevelopmentId = "com.rhythm.shell.v_dev";
    public const string PackagedBundle = "packaged_1.ab";
    public const string PackagedManifest = PackagedBundle + "\nAssets/Resources/Data/packaged.txt\n10\n0\n\n";

    /// <summary>The warning of a version check that ran out of time.</summary>
    public const string TimeoutWarning = "加载manifest_version文件超时，放弃加载，使用包里的版本";

    public readonly ShellHarness Shell;
    Main? main;

    public BootRig(bool development, params string[] servers)
    {
        string httpDat = "# content servers\n" + string.Join("\n", servers) + "\n" + PackagedBundle;
        Shell = new ShellHarness(httpDat, development ? DevelopmentId : ReleaseId);
        PackageFile("manifest_version.dat", " " + PackagedVersion + "\r\n"); // white space at the ends is dropped
        PackageFile("res/manifest_" + PackagedVersion + ".dat", PackagedManifest);
        PackageFile(PackagedBundle, "packaged bundle bytes");
    }

    /// <summary>Writes a file of the package data folder.</summary>
    public void PackageFile(string name, string text) => WriteFile(Shell.PackageData, name, text);

    /// <summary>Writes a file of the persistent data folder (what an earlier start left).</summary>
    public void PersistentFile(string name, string text) => WriteFile(Shell.PersistentData, name, text);

    static void WriteFile(string folder, string name, string text)
    {
        string path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public string PersistentPath(string name) => Path.Combine(Shell.PersistentData, name);

    /// <summary>Loads the first scene and runs its first frame (Main's start and step S0).</summary>
    public BootRig Boot()
    {
        Shell.Boot();
        main = Shell.MainComponent;
        Shell.Host.Step();
        return this;
    }

    /// <summary>The boot controller; kept after it has removed itself, for its fields.</summary>
    public Main Main => main ?? throw new InvalidOperationException("Boot() first");

    /// <summary>Steps frames (each with a millisecond of real time) until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, int maxMilliseconds = 10_000) => Shell.StepUntil(condition, maxMilliseconds);

    /// <summary>Steps until the condition holds and fails the test, naming <paramref name="what"/>, if it does not.</summary>
    public void Expect(Func<bool> condition, string what, int maxMilliseconds = 10_000) =>
        Assert.True(StepUntil(condition, maxMilliseconds), $"{what} did not happen; design events: {string.Join(", ", DesignEvents())}; log:\n{LogText()}");

    /// <summary>True once a server's version reply has been taken (the Success event was sent).</summary>
    public bool ServerAnswered => DesignEvents().Any(e => e.StartsWith("LoadVersion:Success:", StringComparison.Ordinal));

    /// <summary>True once the start-up task reached its last step, after the loading screen's run.</summary>
    public bool StartupDone => ScriptRuntimeManager.initEntryPoint != null;

    public List<string> DesignEvents() => Shell.DesignEvents();

    public string LogText()
    {
        lock (Shell.LogLines) return string.Join("\n", Shell.LogLines.Select(l => $"{l.Level}: {l.Text}"));
    }

    // ---------------------------------------------------------------- The retry prompt

    static Transform ScreenChild(string name) => GameObject.Find("LoadingCanvas")!.transform.Find("Loading/" + name)!;

    /// <summary>The retry button and the error text are shown (and the tip hidden).</summary>
    public static bool RetryVisible => ScreenChild("Button").gameObject.activeSelf;

    /// <summary>Presses and releases the pointer at the centre of the retry button, a frame each.</summary>
    public void ClickRetry()
    {
        Assert.True(RetryVisible, "the retry button is not shown, so it cannot be clicked");
        Assert.True(ScreenChild("TextError").gameObject.activeSelf && !ScreenChild("TextTips").gameObject.activeSelf,
            "the retry prompt shows the error text instead of the tip");
        var input = Shell.Backend.HeadlessInput;
        input.PointerPosition = ((RectTransform)ScreenChild("Button")).ScreenRect.center;
        input.PointerDown = true;
        Shell.Host.Step();
        input.PointerDown = false;
        Shell.Host.Step();
    }

    public void Dispose() => Shell.Dispose();
}
