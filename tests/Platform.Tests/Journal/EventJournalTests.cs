/*
 * Checks the event journal as a list in memory and as a file with one JSON object per line. Most
 * tests write through a journal, then compare its Lines and Entries with what
 * EventJournal.ReadFile gets from the same path; the reading tests hand ReadFile text made by
 * WriteFile instead. The frame and time in a line come from the static engine clock, which the
 * constructor resets, so the class runs in the engine-state collection. Files go into a temporary
 * folder that Dispose removes.
 */
using System.Text.Json;
using Engine;
using Platform.Journal;
using Platform.Tests.Support;

namespace Platform.Tests.Journal;

[Collection(EngineStateCollection.Name)]
public sealed class EventJournalTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random part gives each case its own
    /// folder. The folder is only named here; tests that stay in memory never create it, hence the
    /// check in Dispose.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "journal-tests-" + Guid.NewGuid().ToString("N"));

    public EventJournalTests() => Time.Reset(null);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_line_carries_frame_time_sdk_call_and_the_call_fields_in_order()
    {
        using var journal = new EventJournal();
        Time.FrameCount = 42;
        // More decimals than the journal keeps: 1.23456 must come out as 1.235, both in the line's
        // text and in the parsed entry.
        Time.GameTime = 1.23456;

        journal.Write("analytics", "design_event", ("event_id", "EnterProgress:Loading"), ("count", 3));

        Assert.Equal(
            """{"frame":42,"time":1.235,"sdk":"analytics","call":"design_event","event_id":"EnterProgress:Loading","count":3}""",
            Assert.Single(journal.Lines));
        var entry = Assert.Single(journal.Entries);
        Assert.Equal((42, 1.235, "analytics", "design_event"), (entry.Frame, entry.Time, entry.Sdk, entry.Call));
        Assert.Equal("EnterProgress:Loading", entry.GetString("event_id"));
        Assert.Equal(3, entry.GetInt64("count"));
    }

    [Fact]
    public void Field_values_of_every_kind_are_written_as_json()
    {
        using var journal = new EventJournal();

        // One call mixes all the kinds, so a value that broke the JSON would also spoil the
        // parsing of the fields around it.
        journal.Write("social", "mixed",
            ("text", "ﻡﻼﺳ 加载中"), ("flag", true), ("nothing", null), ("kind", DayOfWeek.Friday),
            ("single", 0.5f), ("double", 2.25), ("pattern", new long[] { 0, 40 }),
            ("parameters", new Dictionary<string, object> { ["a"] = "1", ["b"] = 2 }),
            ("infinite", double.PositiveInfinity));

        var entry = Assert.Single(journal.Entries);
        Assert.Contains("ﻡﻼﺳ 加载中", entry.Line); // readable in the file, not \u-escaped
        Assert.Equal("ﻡﻼﺳ 加载中", entry.GetString("text"));
        Assert.True(entry.GetBoolean("flag"));
        Assert.Equal(JsonValueKind.Null, entry["nothing"].ValueKind);
        Assert.Equal("Friday", entry.GetString("kind"));
        // 0.5 and 2.25 have exact binary forms, so they can be compared without a tolerance even
        // after starting as a float.
        Assert.Equal(0.5, entry.GetDouble("single"));
        Assert.Equal(2.25, entry.GetDouble("double"));
        Assert.Equal([0L, 40L], entry["pattern"].EnumerateArray().Select(e => e.GetInt64()));
        Assert.Equal("1", entry["parameters"].GetProperty("a").GetString());
        Assert.Equal(2, entry["parameters"].GetProperty("b").GetInt32());
        // JSON has no number for infinity, so the value is kept as a string.
        Assert.Equal("Infinity", entry.GetString("infinite"));
    }

    [Theory]
    [InlineData("frame")]
    [InlineData("time")]
    [InlineData("sdk")]
    [InlineData("call")]
    public void A_call_field_may_not_reuse_a_common_field_name(string name)
    {
        using var journal = new EventJournal();
        var error = Assert.Throws<ArgumentException>(() => journal.Write("ads", "show", (name, 1)));
        Assert.Contains(name, error.Message);
        // The refusal must come before anything is stored, so no partial line is left behind.
        Assert.Empty(journal.Lines);
    }

    [Fact]
    public void A_missing_field_is_reported_with_the_line()
    {
        using var journal = new EventJournal();
        journal.Write("ads", "show");
        // The indexer throws instead of returning an empty element, and quoting the whole line
        // shows which call lacked the field.
        var error = Assert.Throws<KeyNotFoundException>(() => journal.Entries[0]["placement"]);
        Assert.Contains("placement", error.Message);
        Assert.Contains("\"call\":\"show\"", error.Message);
    }

    [Fact]
    public void The_file_holds_the_same_lines_in_the_same_order_flushed_as_they_are_written()
    {
        // Neither the temporary folder nor "nested" exists yet, so the journal has to create the
        // whole path itself.
        string path = Path.Combine(folder, "nested", "journal.jsonl");
        using var journal = new EventJournal(path);
        for (int i = 0; i < 5; i++)
        {
            Time.FrameCount = i + 1;
            journal.Write("attribution", "track_event", ("event", $"e{i}"));
        }

        // Read while the writer still has the file open: every line must already be there.
        var fromFile = EventJournal.ReadFile(path);
        Assert.Equal(journal.Lines, fromFile.Select(e => e.Line));
        Assert.Equal(["e0", "e1", "e2", "e3", "e4"], fromFile.Select(e => e.GetString("event")));
        Assert.Equal([1, 2, 3, 4, 5], fromFile.Select(e => e.Frame));
    }

    [Fact]
    public void Opening_a_journal_file_starts_it_afresh()
    {
        string path = Path.Combine(folder, "journal.jsonl");
        // The using statement closes the first journal before the second opens the same path; only
        // the second one's line may remain.
        using (var first = new EventJournal(path)) first.Write("review", "show");
        using var second = new EventJournal(path);
        second.Write("review", "launch");
        Assert.Equal(["launch"], EventJournal.ReadFile(path).Select(e => e.Call));
    }

    [Fact]
    public void Lines_written_after_dispose_stay_in_memory_and_leave_the_file_as_it_was()
    {
        string path = Path.Combine(folder, "journal.jsonl");
        // Declared without using because Dispose is a step of the test: one line is written before
        // it and one after.
        var journal = new EventJournal(path);
        journal.Write("appservices", "check_dependencies");
        journal.Dispose();

        journal.Write("appservices", "check_dependencies_done", ("status", "Available"));

        Assert.Equal(2, journal.Entries.Count);
        Assert.Equal(["check_dependencies"], EventJournal.ReadFile(path).Select(e => e.Call));
    }

    [Fact]
    public void Concurrent_writers_lose_no_line_and_keep_each_writers_order()
    {
        string path = Path.Combine(folder, "journal.jsonl");
        using var journal = new EventJournal(path);
        const int writers = 8, perWriter = 400;

        // Up to eight loop bodies write to the one journal at once, giving 8 * 400 = 3200 lines in
        // an order that differs from run to run.
        Parallel.For(0, writers, new ParallelOptions { MaxDegreeOfParallelism = writers }, w =>
        {
            for (int i = 0; i < perWriter; i++) journal.Write("ads", "load", ("writer", w), ("index", i));
        });

        foreach (var entries in new[] { journal.Entries, EventJournal.ReadFile(path) })
        {
            Assert.Equal(writers * perWriter, entries.Count);
            // GroupBy keeps the source order inside a group, so each group must read 0, 1, 2 up to
            // 399. How the writers interleave is left open.
            foreach (var group in entries.GroupBy(e => e.GetInt64("writer")))
                Assert.Equal(Enumerable.Range(0, perWriter).Select(i => (long)i), group.Select(e => e.GetInt64("index")));
        }
        // The counts and groups would still pass if memory and file interleaved the writers
        // differently; this demands the same overall order in both.
        Assert.Equal(journal.Lines, EventJournal.ReadFile(path).Select(e => e.Line));
    }

    [Fact]
    public void Reading_skips_a_last_line_cut_off_by_a_killed_writer()
    {
        // The second line stops inside a string and has no newline after it, which is how an
        // interrupted write looks. The complete line before it must still be returned.
        string path = WriteFile(
            """{"frame":1,"time":0,"sdk":"ads","call":"load"}""" + "\n" +
            """{"frame":2,"time":0.017,"sdk":"ads","call":"sh""");

        var entry = Assert.Single(EventJournal.ReadFile(path));
        Assert.Equal("load", entry.Call);
    }

    [Theory]
    [InlineData("""{"frame":1,"time":0,"sdk":"ads",""", "not a JSON object")]
    [InlineData("""[1,2]""", "not a JSON object")]
    [InlineData("""{"frame":1,"time":0,"sdk":"ads"}""", "\"call\"")]
    [InlineData("""{"frame":"one","time":0,"sdk":"ads","call":"load"}""", "\"frame\"")]
    public void Reading_a_malformed_complete_line_names_the_file_and_line(string badLine, string expected)
    {
        // The newline after the bad line marks it as complete, so it must raise an error and not
        // be skipped like a cut-off tail. The good line before it makes the expected number 2.
        string path = WriteFile("""{"frame":1,"time":0,"sdk":"ads","call":"load"}""" + "\n" + badLine + "\n");

        var error = Assert.Throws<InvalidDataException>(() => EventJournal.ReadFile(path));
        Assert.Contains(path, error.Message);
        Assert.Contains("line 2", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void The_default_journal_can_be_replaced_and_reset()
    {
        // Default is static and shared with other tests, so the finally block puts it back even
        // when an assertion fails.
        var original = EventJournal.Default;
        try
        {
            using var mine = new EventJournal();
            EventJournal.Default = mine;
            Assert.Same(mine, EventJournal.Default);

            EventJournal.ResetDefault();
            // The reset must give a different journal, empty and with no file behind it, instead
            // of clearing the one that was set.
            Assert.NotSame(mine, EventJournal.Default);
            Assert.Empty(EventJournal.Default.Lines);
            Assert.Null(EventJournal.Default.Path);
        }
        finally
        {
            EventJournal.Default = original;
        }
    }

    /// <summary>
    /// Creates the folder first, since File.WriteAllText does not create missing directories, and
    /// returns the path for ReadFile. The text is written exactly as given, so the caller decides
    /// whether the last line ends in a newline.
    /// </summary>
    string WriteFile(string text)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "given.jsonl");
        File.WriteAllText(path, text);
        return path;
    }
}
