using ContentServer;
using Engine;
using Shell.Tests.BootNetwork;
using Shell.Tests.Resources;
using static Shell.Tests.Resources.ResourcesRig;

namespace Shell.Tests.Faults;

/// <summary>
/// Bodies a hostile or broken server sends with status 200 for a catalogue bundle: each is a failed
/// attempt (so the queue retries and the retry prompt applies), nothing of it is kept under the
/// bundle's name, and the entry never becomes present.
/// </summary>
[Collection("shell")]
public sealed class HostileBodyTests : IDisposable
{
    readonly ResourcesRig rig = new();

    public void Dispose() => rig.Dispose();

    static readonly byte[] Good = Bundle((Asset("story.txt"), AssetKind.Text, new string('s', 14_000)));

    static byte[] FlipOne(byte[] b)
    {
        var c = (byte[])b.Clone();
        c[^100] ^= 0x01; // inside the payload: the table still reads, the asset's hash does not match
        return c;
    }

    public static TheoryData<string, LoopbackHttpServer.Reply> DamagedReplies => new()
    {
        { "cut short, no length header", new LoopbackHttpServer.Reply(200) { Bytes = Good[..(Good.Length / 2)], NoLength = true } },
        { "a captive portal's page", new LoopbackHttpServer.Reply(200, "<html><body>Please log in to the hotel Wi-Fi</body></html>") },
        { "an empty body", new LoopbackHttpServer.Reply(200) },
        { "one flipped byte", new LoopbackHttpServer.Reply(200) { Bytes = FlipOne(Good) } },
        { "2 GiB announced for a 14 KB bundle", new LoopbackHttpServer.Reply(200) { Bytes = Good, ClaimedLength = 2L << 30, Endless = true } },
        { "a body without end and without length", new LoopbackHttpServer.Reply(200) { Bytes = Good, NoLength = true, Endless = true } },
    };

    [Theory]
    [MemberData(nameof(DamagedReplies))]
    public void A_damaged_body_is_a_failed_attempt_and_never_marks_the_bundle_present(string damage, LoopbackHttpServer.Reply reply)
    {
        using var server = new LoopbackHttpServer(_ => reply);
        ResManager.PrepareForAb(server.BaseUrl, Manifest(new Rec("story.ab", "Assets/Resources/story.txt", Size: Good.Length.ToString())), []);
        var entry = ResManager.GetResItem("story.txt")!;
        object? result = "not called";
        ResManager.DownloadResItem(entry, r => result = r);

        Assert.True(rig.StepUntil(() => result is not "not called", 30_000), damage);
        Assert.Null(result);
        Assert.Equal(ResManager.maxRetryNum, server.Paths.Count);
        Assert.False(entry.abFileExists, damage);
        Assert.True(entry.isDownloadError);
        Assert.False(File.Exists(entry.abFile), $"{damage}: a damaged body was kept under the bundle's name");
        Assert.Empty(Directory.EnumerateFiles(rig.PersistentData, "*.tmp", SearchOption.AllDirectories));
        Assert.True(rig.Logged(LogLevel.Warning, $"attempt 3 of 3 for {entry.abUrl} failed"), damage);

        // The server mends itself: the next request of the bundle fetches it whole.
        server.Answer = _ => new LoopbackHttpServer.Reply(200) { Bytes = Good };
        result = "not called";
        ResManager.DownloadResItem(entry, r => result = r);
        Assert.True(rig.StepUntil(() => result is not "not called"), damage);
        Assert.NotNull(result);
        Assert.True(entry.abFileExists);
        Assert.Equal(Good, File.ReadAllBytes(entry.abFile));
    }

    [Fact]
    public void A_damaged_body_is_refused_also_when_the_bundle_s_file_was_asked_for_after_the_attempt_began()
    {
        // Found by the download soak: a download to no file is under way (its body goes to memory)
        // when the bundle's own download joins it; the half body that arrives was written unchecked
        // and the bundle marked present.
        rig.Serve("story.ab", Good);
        rig.Server.Faults = new FaultSettings { LatencyMs = 300, ShortBodyRate = 1 };
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(new Rec("story.ab", "Assets/Resources/story.txt", Size: Good.Length.ToString())), []);
        var entry = ResManager.GetResItem("story.txt")!;
        object? toMemory = "not called", toFile = "not called";
        ResManager.Download(entry.abUrl, null, r => toMemory = r, 0);
        Assert.True(rig.StepUntil(() => ResManager.DownloadItems.Single().request != null), "the first attempt did not start");
        ResManager.DownloadResItem(entry, r => toFile = r);

        Assert.True(rig.StepUntil(() => toFile is not "not called", 30_000));
        Assert.Null(toFile);
        Assert.Null(toMemory);
        Assert.False(entry.abFileExists);
        Assert.False(File.Exists(entry.abFile), "the half body was written under the bundle's name");
        Assert.Empty(Directory.EnumerateFiles(rig.PersistentData, "*.tmp", SearchOption.AllDirectories));
        Assert.True(rig.Logged(LogLevel.Warning, "arrived damaged"));
    }

    [Fact]
    public void The_time_out_measures_a_stall_so_a_slow_body_that_keeps_coming_arrives()
    {
        // 40 KB at 2 KiB per 100 ms takes about 2 s, twice the 1 s time-out given.
        var writer = new BundleWriter();
        var payload = new byte[40_000];
        new Random(5).NextBytes(payload);
        writer.Add(Asset("slow.bin"), AssetKind.Bytes, payload, compress: false);
        var bundle = writer.ToArray();
        rig.Serve("slow.ab", bundle);
        rig.Server.Faults = new FaultSettings { SlowBodyRate = 1, SlowBodyChunkBytes = 2 * 1024, SlowBodyChunkDelayMs = 100 };
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(new Rec("slow.ab", "Assets/Resources/slow.bin", Size: bundle.Length.ToString())), []);
        var entry = ResManager.GetResItem("slow.bin")!;
        object? result = "not called";
        ResManager.Download(entry.abUrl, entry.abFile, r => result = r, 1);

        Assert.True(rig.StepUntil(() => result is not "not called", 30_000));
        Assert.NotNull(result);
        Assert.Equal(1, rig.Server.RequestCount("slow.ab"));
        Assert.Equal(bundle, File.ReadAllBytes(entry.abFile));
        Assert.True(rig.Logged(LogLevel.Info, $"fetched {entry.abUrl} ({bundle.Length} bytes in"));
    }

    [Fact]
    public void A_server_that_sends_nothing_for_the_time_out_fails_each_attempt()
    {
        using var server = LoopbackHttpServer.Silent();
        object? result = "not called";
        ResManager.Download(server.BaseUrl + "/hang.ab", Path.Combine(rig.PersistentData, "hang.ab"), r => result = r, 1);

        Assert.True(rig.StepUntil(() => result is not "not called", 20_000));
        Assert.Null(result);
        Assert.True(rig.Logged(LogLevel.Warning, "sent no data for 1 s"));
    }
}
