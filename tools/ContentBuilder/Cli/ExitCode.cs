namespace ContentBuilder;

/// <summary>The builder's process exit codes.</summary>
public static class ExitCode
{
    /// <summary>The command did what it was asked.</summary>
    public const int Ok = 0;

    /// <summary>The build or packaging failed; the reason was printed.</summary>
    public const int BuildFailed = 1;

    /// <summary>The command line was wrong (unknown option, missing value, unsafe name).</summary>
    public const int Usage = 2;
}
