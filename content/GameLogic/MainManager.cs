using Engine;
using Engine.UI;
using Shell;

/// <summary>
/// The game logic's entry point. The shell calls <see cref="Init"/> once, when start-up is done:
/// compiled by .NET on the no-server path, or in the script runtime when it comes from a bundle.
/// It reads the game's data, starts the ads flow and opens the menu (<see cref="GameFlow"/>).
/// </summary>
public static class MainManager
{
    /// <summary>The design event that tells that the game logic has taken over.</summary>
    public const string StartedEvent = "Game:Start:MainManager";

    /// <summary>The design event that names the content edition the game logic was made for (what a
    /// content update changed is seen in the journal by it).</summary>
    public const string EditionEvent = "Game:Edition:";

    public static int InitCalls;

    public static void Init()
    {
        InitCalls++;
        Log.Info("MainManager.Init: the game logic has started");
        PlatformServices.Analytics.DesignEvent(StartedEvent);
        PlatformServices.Analytics.DesignEvent(EditionEvent + Theme.Edition);
        ReportSelfChecks();

        GameTexts.Load();
        SongCatalog.Load();
        Log.Info("MainManager: " + SongCatalog.Songs.Count + " songs in " + SongCatalog.Packs.Count + " packs");
        AdFlow.Start();
        GameFlow.ShowMenu();
    }

    /// <summary>Two checks the team compares between the built-in and the downloaded game logic: a
    /// script component added to and found on a scene object, and a fingerprint of vector and
    /// quaternion maths.</summary>
    static void ReportSelfChecks()
    {
        var probe = new GameObject("SelfCheck", typeof(RectTransform));
        var orbit = probe.AddComponent<OrbitingDot>();
        var found = probe.GetComponent<OrbitingDot>();
        PlatformServices.Analytics.DesignEvent($"Game:Component:{(ReferenceEquals(found, orbit) ? "Found" : "Missing")}:{orbit.radius}:{orbit.awakeCalls}");
        PlatformServices.Analytics.DesignEvent("Game:Maths:" + MathsFingerprint.Compute());
        EngineObject.Destroy(probe);
    }
}
