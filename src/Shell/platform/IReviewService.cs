using Engine;

namespace Shell;

/// <summary>What an operation of the in-app review service reports.</summary>
public enum ReviewErrorCode
{
    NO_ERROR = 0,
    /// <summary>The device has no app store that can take a review.</summary>
    STORE_NOT_FOUND = 1,
    /// <summary>The request or the review information it was given is not valid.</summary>
    INVALID_REQUEST = 2,
    /// <summary>The review service failed on its own side.</summary>
    INTERNAL_ERROR = 3,
}

/// <summary>The in-app review service: each prompt makes its own manager.</summary>
public interface IReviewService
{
    IReviewManager CreateManager();
}

/// <summary>A review-service manager: request the review flow, then launch it.</summary>
public interface IReviewManager
{
    /// <summary>Asks for the review flow; the operation yields review information or an error code.</summary>
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    /// <summary>Shows the review flow for <paramref name="info"/> (from this manager's request); the
    /// operation yields an error code or none. It does not tell whether the person rated.</summary>
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>What a review-flow request yields: opaque to the shell, handed back to the launch.</summary>
public abstract class ReviewInfo { }

/// <summary>An asynchronous operation of the review service. A frame task that yields it resumes
/// once it is done; <see cref="Error"/> is meaningful from then on. Completes on the main thread.</summary>
public abstract class ReviewOperation : AsyncOperation
{
    /// <summary>The outcome; <see cref="ReviewErrorCode.NO_ERROR"/> when the operation succeeded.</summary>
    public abstract ReviewErrorCode Error { get; }
}

/// <summary>An operation of the review service that yields a result when it succeeds.</summary>
public abstract class ReviewOperation<T> : ReviewOperation where T : class
{
    /// <summary>The result; null before completion and after a failure.</summary>
    public abstract T? GetResult();
}
