using System.Text.Json;
using Platform.Journal;

namespace EndToEnd.Tests.Support;

/// <summary>
/// What the game logic itself put in an event journal, from its start on: its design events (the
/// shell's version and network-time events depend on the network, not on the game logic) and the
/// calls of the SDKs only it calls, each without frame and time, so that a compiled and an
/// interpreted run of the same game logic can be compared line for line.
/// </summary>
public static class GameLogicJournal
{
    public const string StartEvent = "Game:Start:MainManager";

    static readonly string[] GameOnlySdks = ["consent", "review", "vibrator"];

    /// <summary>The game logic's part of <paramref name="journalFile"/>, in order; with
    /// <paramref name="frames"/>, only the frames that many after the start.</summary>
    public static List<string> Part(string journalFile, int? frames = null)
    {
        var entries = EventJournal.ReadFile(journalFile);
        int start = entries.First(e => e.Call == "design_event" && e.GetString("event_id") == StartEvent).Frame;
        int end = frames is int n ? start + n : int.MaxValue;
        return entries
            .Where(e => e.Frame >= start && e.Frame < end)
            .Where(e => e.Call == "design_event" ? !IsShellEvent(e.GetString("event_id")!) : GameOnlySdks.Contains(e.Sdk))
            .Select(Normalised)
            .ToList();
    }

    /// <summary>The design events of <paramref name="journalFile"/>, in order.</summary>
    public static List<string> DesignEvents(string journalFile) =>
        EventJournal.ReadFile(journalFile).Where(e => e.Call == "design_event").Select(e => e.GetString("event_id")!).ToList();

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
