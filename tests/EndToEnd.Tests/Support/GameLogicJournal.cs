using System.Text.Json;
using Platform.Journal;

namespace EndToEnd.Tests.Support;

/// <summary>
/// What the game logic itself put in an event journal, from its start on: its design events (the
/// shell's version and network-time events depend on the network, not on the game logic), the
/// calls of the SDKs only it calls, the ad displays it asks for (banner shown and taken down,
/// full-screen ads shown, opened, paid and closed, with their analytics ad events) and the
/// attribution events its ad counts send, each without frame and time, so that a compiled and an
/// interpreted run of the same game logic can be compared line for line. Ad loads are left out:
/// the shell's managers keep their pools filled from the shell's start, before the game's.
/// </summary>
public static class GameLogicJournal
{
    public const string StartEvent = "Game:Start:MainManager";

    static readonly string[] GameOnlySdks = ["consent", "review", "vibrator"];

    /// <summary>Calls of the ads network that follow from the game's requests to show an ad.</summary>
    static readonly string[] AdDisplayCalls = ["banner_create", "banner_destroy", "show", "opened", "impression", "paid", "reward", "closed", "failed_to_show"];

    /// <summary>Analytics ad events of the pools' upkeep rather than of a display.</summary>
    static readonly string[] AdUpkeepActions = ["Request", "Loaded"];

    /// <summary>The game logic's part of <paramref name="journalFile"/>, in order; with
    /// <paramref name="frames"/>, only the frames that many after the start.</summary>
    public static List<string> Part(string journalFile, int? frames = null)
    {
        var entries = EventJournal.ReadFile(journalFile);
        int start = entries.First(e => e.Call == "design_event" && e.GetString("event_id") == StartEvent).Frame;
        int end = frames is int n ? start + n : int.MaxValue;
        return entries
            .Where(e => e.Frame >= start && e.Frame < end)
            .Where(IsGameLogics)
            .Select(Normalised)
            .ToList();
    }

    /// <summary>The design events of <paramref name="journalFile"/>, in order.</summary>
    public static List<string> DesignEvents(string journalFile) =>
        EventJournal.ReadFile(journalFile).Where(e => e.Call == "design_event").Select(e => e.GetString("event_id")!).ToList();

    /// <summary>The attribution events of <paramref name="journalFile"/>, in order.</summary>
    public static List<string> AttributionEvents(string journalFile) =>
        EventJournal.ReadFile(journalFile).Where(e => e.Sdk == "attribution" && e.Call == "track_event").Select(e => e.GetString("event")!).ToList();

    static bool IsGameLogics(JournalEntry e) => e.Call switch
    {
        "design_event" => !IsShellEvent(e.GetString("event_id")!),
        "ad_event" => !AdUpkeepActions.Contains(e.GetString("action")),
        _ => GameOnlySdks.Contains(e.Sdk) || (e.Sdk == "ads" && AdDisplayCalls.Contains(e.Call)) || (e.Sdk == "attribution" && e.Call == "track_event"),
    };

    static bool IsShellEvent(string id) =>
        id.StartsWith("LoadVersion:", StringComparison.Ordinal) || id.StartsWith("ServerTimes:", StringComparison.Ordinal);

    static string Normalised(JournalEntry e)
    {
        var fields = JsonSerializer.Deserialize<SortedDictionary<string, JsonElement>>(e.Line)!;
        fields.Remove("frame");
        fields.Remove("time");
        return JsonSerializer.Serialize(fields);
    }
}
