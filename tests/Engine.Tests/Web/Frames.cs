namespace Engine.Tests.Web;

/// <summary>Runs "frames" (the main-thread queue, as the frame loop does first in every frame) until a
/// condition holds. The deadline only keeps a broken test from hanging; nothing asserts on time.</summary>
public static class Frames
{
    public static void RunUntil(Func<bool> condition, int maxMilliseconds = 20_000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(maxMilliseconds);
        while (true)
        {
            MainThread.RunPending();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not come true in time");
            Thread.Sleep(1);
        }
    }

    /// <summary>Sends <paramref name="request"/> and runs frames until it is done.</summary>
    public static WebRequest Complete(WebRequest request)
    {
        request.Send();
        RunUntil(() => request.IsDone);
        return request;
    }
}
