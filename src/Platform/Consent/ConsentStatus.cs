namespace Platform.Consent;

/// <summary>The consent status the stand-in keeps (stored in the settings store as its number).</summary>
public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }
