using System.Collections;
using Engine;
using Engine.UI;
using Shell;

/// <summary>
/// The game logic's entry point. The shell calls <see cref="Init"/> once, when start-up is done:
/// compiled by .NET on the no-server path, or in the script runtime when it comes from a bundle.
/// </summary>
public static class MainManager
{
    /// <summary>The design event that tells that the game logic has taken over.</summary>
    public const string StartedEvent = "Game:Start:MainManager";

    public static int InitCalls;

    /// <summary>Taps, plays, the daily reward and the review prompt of this run.</summary>
    public static PlaySession? Session;

    public static void Init()
    {
        InitCalls++;
        Log.Info("MainManager.Init: the game logic has started");
        PlatformServices.Analytics.DesignEvent(StartedEvent);

        var title = TitleScreen.Build();
        CoroutineManager.AddCoroutine(Pulse(title));
        Session = PlaySession.Start();

        // The game's own screen is up: the loading screen can go.
        Loading.RemoveAudioListener();
        Loading.ClearLoading();
    }

    /// <summary>Beats the title screen at 120 beats per minute: a frame task that never ends.</summary>
    static IEnumerator Pulse(TitleScreen screen)
    {
        const float beat = 0.5f;
        while (true)
        {
            float t = (float)(Time.GameTime % beat) / beat;
            screen.SetPulse(1f - t);
            yield return null;
        }
    }
}
