namespace Platform.Consent;

/// <summary>The person's answer on a consent or privacy-options form.</summary>
public enum ConsentAnswer { Accept, Reject }
