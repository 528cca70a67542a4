namespace Engine;

/// <summary>What <see cref="WebRequest.Send"/> returns: a frame task that yields it resumes once the
/// request is done.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => WebRequest = request;

    /// <summary>The request being waited for.</summary>
    public WebRequest WebRequest { get; }

    public override bool IsDone => WebRequest.IsDone;

    public override float Progress => WebRequest.DownloadProgress;
}
