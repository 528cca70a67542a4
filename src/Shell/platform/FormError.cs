namespace Shell;

/// <summary>An error of the consent SDK: a code and a message (possibly empty).</summary>
public sealed class FormError(int errorCode, string message)
{
    public int ErrorCode { get; } = errorCode;

    /// <summary>Never null, may be empty.</summary>
    public string Message { get; } = message ?? "";

    public override string ToString() => $"FormError {ErrorCode}: {Message}";
}
