namespace Shell;

/// <summary>A banner size in density-independent units; the view reports its pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>A width that means "the whole width of the screen".</summary>
    public const int FullWidth = -1;
}
