using System.Collections;
using Engine;

namespace Shell;

/// <summary>
/// Asks the in-app review service to show the store's review prompt and tells the game logic when
/// that failed. Keeps no state: each prompt runs its own frame task with its own review manager,
/// so two prompts may run at the same time.
/// </summary>
public static class GameReviewManager
{
    /// <summary>Starts the review task on the task host and returns at once.
    /// <paramref name="errorcallback"/> (may be null) is called when the request or the launch of
    /// the review flow fails; success calls nothing.</summary>
    public static void Show(Action? errorcallback) => CoroutineManager.AddCoroutine(ReviewTask(errorcallback));

    static IEnumerator ReviewTask(Action? errorcallback)
    {
        Log.Info("OpenAndroidReview Start!");
        var manager = PlatformServices.Review.CreateManager();
        var request = manager.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NO_ERROR)
        {
            Log.Info(string.Format("requestFlowOperation Error:{0}", request.Error));
            errorcallback?.Invoke();
            yield break;
        }

        var launch = manager.LaunchReviewFlow(request.GetResult()!);
        yield return launch;
        if (launch.Error == ReviewErrorCode.NO_ERROR)
        {
            Log.Info("OpenAndroidReview End!");
            yield break;
        }
        Log.Error(launch.Error.ToString());
        errorcallback?.Invoke();
    }
}
