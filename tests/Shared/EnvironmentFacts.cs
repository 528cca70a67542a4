namespace TestSupport;

/// <summary>
/// What a test needs from the machine beyond .NET, and why it is missing. Tests that need a display or
/// nginx are marked with the attributes below: where the need is not met they are reported as skipped,
/// with the reason, instead of passing without having run.
/// </summary>
public static class TestEnvironment
{
    /// <summary>Why there is no display for a window, or null when there is one.</summary>
    public static string? NoDisplay =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "needs a display: DISPLAY is not set (run the tests under xvfb-run, as .ci/run does)" : null;

    /// <summary>Why nginx cannot be started, or null when it can.</summary>
    public static string? NoNginx =>
        NginxContentServer.Binary == null ? "needs nginx, which is not installed (.ci/run installs the Debian package)" : null;
}

/// <summary>A fact that opens a window: skipped where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (TestEnvironment.NoDisplay is { } why) Skip = why; }
}

/// <summary>A theory that opens a window: skipped where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (TestEnvironment.NoDisplay is { } why) Skip = why; }
}

/// <summary>A fact that starts nginx: skipped where nginx is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute() { if (TestEnvironment.NoNginx is { } why) Skip = why; }
}

/// <summary>A theory that starts nginx: skipped where nginx is not installed.</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute() { if (TestEnvironment.NoNginx is { } why) Skip = why; }
}
