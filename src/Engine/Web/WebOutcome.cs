namespace Engine;

/// <summary>How a transfer ended, as the worker saw it. <paramref name="StorageProblem"/> says why the
/// body could not be written locally (disk full, folder not writable), when that was the failure.</summary>
internal sealed record WebOutcome(WebRequestResult Result, long ResponseCode, string? Error, byte[]? Data, string? FilePath, long Bytes, string? StorageProblem = null)
{
    public static WebOutcome Failed(WebRequestResult result, long code, string error, string? storageProblem = null) =>
        new(result, code, error, null, null, 0, storageProblem);
}
