namespace Shell;

/// <summary>Why the ads SDK's ads debug view could not open.</summary>
public sealed class AdDebugViewError(int code, string message) : AdError(code, message, "ad-debug-view");
