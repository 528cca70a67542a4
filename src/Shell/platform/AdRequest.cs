namespace Shell;

/// <summary>An ad request. The shell sets nothing on it: keywords and extras stay empty.</summary>
public sealed class AdRequest
{
    /// <summary>Targeting keywords; empty unless a caller adds some.</summary>
    public List<string> Keywords { get; } = new();
}
