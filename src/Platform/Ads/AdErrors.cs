/*
 * Each factory method pairs one of the code constants with a fixed message and builds a new
 * AdError on every call, so callers tell errors apart by code.
 */
using Shell;

namespace Platform.Ads;

/// <summary>The errors of the desktop ads network: codes and messages as a phone SDK words them.</summary>
public static class AdErrors
{
    /// <summary>
    /// As public constants these values are copied into calling assemblies at compile time, and
    /// AdsNetworkOptions documents codes 2 and 3, so keep the numbering.
    /// </summary>
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int AdReused = 4;
    public const int AdExpired = 5;
    public const int AnotherAdShowing = 6;

    public static AdError NoFillError() => new(NoFill, "No fill.");
    public static AdError Network() => new(NetworkError, "Network error: the ad request timed out.");
    public static AdError Reused() => new(AdReused, "The ad has already been shown; load a new one.");
    public static AdError Expired() => new(AdExpired, "The ad has expired; load a new one.");
    public static AdError AnotherShowing() => new(AnotherAdShowing, "Another full-screen ad is already showing.");
    public static AdError ShowFailed() => new(InternalError, "The ad failed to show: internal error.");
}
