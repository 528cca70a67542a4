namespace Platform.Consent;

/// <summary>Which form is on screen.</summary>
public enum ConsentFormKind { Consent, PrivacyOptions }
