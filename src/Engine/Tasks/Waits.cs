namespace Engine;

/// <summary>Yield from a frame task to resume once this many seconds of game time (scaled) have
/// passed; at least one frame later.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a frame task to resume once this many seconds of real time (unscaled) have
/// passed; at least one frame later.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a frame task to resume on the next frame (the same as yielding null).</summary>
public sealed class WaitForNextFrame
{
    public static readonly WaitForNextFrame Instance = new();
}

/// <summary>A custom wait: the task resumes on the first frame on which <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomWait
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : CustomWait
{
    public override bool KeepWaiting => !condition();
}

/// <summary>Waits while a condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomWait
{
    public override bool KeepWaiting => condition();
}
