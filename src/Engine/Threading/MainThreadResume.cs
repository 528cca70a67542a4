using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Awaiting this continues the async method on the main thread, through the main-thread queue, at
/// the start of a later frame: <c>await MainThread.Resume();</c>. It never continues inline, so
/// the code after it always runs inside the frame loop, whatever thread awaited it.
/// </summary>
public readonly struct MainThreadResume : INotifyCompletion
{
    public MainThreadResume GetAwaiter() => this;

    /// <summary>Always false: the continuation is always queued.</summary>
    public bool IsCompleted => false;

    public void OnCompleted(Action continuation) => MainThread.Post(continuation);

    public void GetResult() { }
}
