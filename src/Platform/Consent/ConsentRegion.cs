namespace Platform.Consent;

/// <summary>Where the emulated device is: inside the region whose law asks for consent, or elsewhere.</summary>
public enum ConsentRegion { Eea, Other }
