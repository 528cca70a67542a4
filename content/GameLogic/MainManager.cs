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
        AdFlow.Start();

        // A script component on the square's parent, added and found again as the engine's own
        // components are; its field initialisers ran before its creation method.
        var orbit = title.Root.gameObject.AddComponent<OrbitingDot>();
        orbit.Place(title.Root, title.SquareCentre, Color.FromBytes(80, 220, 255));
        var found = title.Root.gameObject.GetComponent<OrbitingDot>();
        PlatformServices.Analytics.DesignEvent($"Game:Component:{(ReferenceEquals(found, orbit) ? "Found" : "Missing")}:{orbit.radius}:{orbit.awakeCalls}");
        PlatformServices.Analytics.DesignEvent("Game:Maths:" + MathsFingerprint.Compute());

        // The song list, read through the resource manager; where the content has none (the
        // app's built-in content) the title says so.
        ResManager.LoadAsync<TextAsset>("Data/songs.json", asset => title.ShowSongCount(asset is TextAsset text ? SongCount(text.text) : -1), 15);

        Session = PlaySession.Start();

        // The game's own screen is up: the loading screen can go.
        Loading.RemoveAudioListener();
        Loading.ClearLoading();
    }

    /// <summary>The number of songs in the song list.</summary>
    static int SongCount(string json)
    {
        int count = 0;
        for (int at = json.IndexOf("\"id\"", StringComparison.Ordinal); at >= 0; at = json.IndexOf("\"id\"", at + 4, StringComparison.Ordinal))
            count++;
        return count;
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
