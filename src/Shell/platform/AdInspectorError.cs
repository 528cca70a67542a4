namespace Shell;

/// <summary>Why the ads SDK's ad inspector could not open.</summary>
public sealed class AdInspectorError(int code, string message) : AdError(code, message, "ad-inspector");
