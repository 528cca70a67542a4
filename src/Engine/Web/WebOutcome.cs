namespace Engine;

/// <summary>How a transfer ended, as the worker saw it.</summary>
internal sealed record WebOutcome(WebRequestResult Result, long ResponseCode, string? Error, byte[]? Data, string? FilePath, long Bytes)
{
    public static WebOutcome Failed(WebRequestResult result, long code, string error) => new(result, code, error, null, null, 0);
}
