namespace Shell;

/// <summary>Parameters of a consent information update. The shell sets nothing on them.</summary>
public sealed class ConsentRequestParameters
{
    /// <summary>Treat the person as under the age of consent.</summary>
    public bool TagForUnderAgeOfConsent { get; set; }
}
