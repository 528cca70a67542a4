namespace Shell;

/// <summary>Whether the app must offer the privacy-options form.</summary>
public enum PrivacyOptionsRequirementStatus { Unknown = 0, NotRequired = 1, Required = 2 }
