using Shell;

namespace Platform.Review;

/// <summary>An operation of the review stand-in: pending until the stand-in completes it on the main thread.</summary>
sealed class StandInReviewOperation<T> : ReviewOperation<T> where T : class
{
    bool done;
    ReviewErrorCode error;
    T? result;

    public override bool IsDone => done;

    public override ReviewErrorCode Error => error;

    public override T? GetResult() => result;

    /// <summary>Ends the operation with <paramref name="outcome"/> and, on success, <paramref name="value"/>.</summary>
    public void Complete(ReviewErrorCode outcome, T? value)
    {
        if (done) throw new InvalidOperationException("a review operation completes once");
        error = outcome;
        result = outcome == ReviewErrorCode.NO_ERROR ? value : null;
        done = true;
    }
}

/// <summary>The review information the stand-in hands out; good for one launch on the manager that asked for it.</summary>
sealed class StandInReviewInfo(ReviewManagerStandIn owner, int number) : ReviewInfo
{
    public ReviewManagerStandIn Owner { get; } = owner;
    public int Number { get; } = number;
    public bool Used { get; set; }
}

/// <summary>What a launch yields: nothing but its error code.</summary>
sealed class LaunchOutcome
{
    public static readonly LaunchOutcome None = new();
}
