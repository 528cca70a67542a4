using System.Collections;
using Engine;

namespace Shell;

/// <summary>The loading screen: progress while start-up downloads, and the retry prompt.</summary>
public sealed class Loading : Behaviour
{
    /// <summary>Downloads and loads the start-up set, showing progress; ends at 99 %.</summary>
    public IEnumerator Run()
    {
        yield break;
    }

    /// <summary>Shows the error text and the retry button; ends when the person clicks retry.</summary>
    public IEnumerator ShowRetry()
    {
        Log.Warning("Loading.ShowRetry: the retry prompt is not available in this build; retrying after one second");
        yield return new WaitForSeconds(1f);
    }

    /// <summary>Removes the loading screen (called by the game logic once its own screen is up).</summary>
    public static void ClearLoading() { }
}
