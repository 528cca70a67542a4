namespace Shell;

/// <summary>
/// The user-consent SDK: consent information, the consent form and the privacy-options form. Every
/// completion runs on the main thread, never inside the call; a null error means success.
/// </summary>
public interface IConsentSdk
{
    /// <summary>Refreshes the consent information (where the person is, whether a form is needed).</summary>
    void Update(ConsentRequestParameters request, Action<FormError?> onComplete);

    /// <summary>True when ads may be requested: consent was given or refused, or is not needed.</summary>
    bool CanRequestAds();

    /// <summary>Shows the consent form when one is needed; completes at once otherwise.</summary>
    void LoadAndShowConsentFormIfRequired(Action<FormError?> onComplete);

    /// <summary>Shows the privacy-options form; completes when it is dismissed or cannot be shown.</summary>
    void ShowPrivacyOptionsForm(Action<FormError?> onComplete);

    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }

    /// <summary>Forgets the consent information and the person's choice.</summary>
    void Reset();
}
