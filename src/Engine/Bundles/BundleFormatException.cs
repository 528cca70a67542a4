namespace Engine;

/// <summary>A bundle file that is damaged or not a bundle: names the file and what is wrong with it.</summary>
public sealed class BundleFormatException(string file, string problem, Exception? inner = null)
    : Exception($"bundle {file}: {problem}", inner)
{
    /// <summary>The bundle file.</summary>
    public string File { get; } = file;

    /// <summary>What is wrong, without the file name.</summary>
    public string Problem { get; } = problem;
}
