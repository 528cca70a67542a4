namespace Shell;

/// <summary>The ad format counted by <see cref="ADCountManager"/>.</summary>
public enum AdType
{
    banner = 0,
    reward = 1,
    interstitial = 2,
    open = 3,
}
