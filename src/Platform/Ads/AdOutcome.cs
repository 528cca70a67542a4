namespace Platform.Ads;

/// <summary>
/// A scripted outcome. Load outcomes decide the next load of a format, show outcomes the next
/// display; each kind is taken from its own queue, in order.
/// </summary>
public enum AdOutcome
{
    // Loads
    /// <summary>The load fills.</summary>
    Fill,
    /// <summary>The load completes with the no-fill error.</summary>
    NoFill,
    /// <summary>The load completes with a network error.</summary>
    LoadError,
    /// <summary>The load fills with an ad that has already expired (its can-show query is false).</summary>
    Expired,

    // Displays
    /// <summary>The person watches to the end, then closes.</summary>
    Watch,
    /// <summary>The person closes as soon as the close button appears.</summary>
    Skip,
    /// <summary>The display fails to show.</summary>
    ShowFail,
}
