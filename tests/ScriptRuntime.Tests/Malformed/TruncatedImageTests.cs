using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Malformed;

/// <summary>Images cut short: before the metadata ends the load must fail with the runtime's own
/// exception; any cut must end in an allowed way, never a crash or a hang.</summary>
public sealed class TruncatedImageTests
{
    public static TheoryData<string, int> StructuralCuts()
    {
        var image = FuzzImage.Of(BuildVariant.Release);
        var data = new TheoryData<string, int>
        {
            { "empty file", 0 },
            { "one byte", 1 },
            { "inside the DOS header", 32 },
            { "after the DOS header", 0x80 },
            { "inside the PE headers", 0x100 },
            { "at the metadata root", image.MetadataStart },
            { "inside the metadata root", image.MetadataStart + 12 },
            { "at the tables", image.TablesStart },
            { "inside the tables", (image.TablesStart + image.TablesEnd) / 2 },
            { "before the last metadata byte", image.MetadataStart + image.MetadataLength - 1 },
            { "inside the first method body", image.Bodies[0].IlOffset + 1 },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(StructuralCuts))]
    public void A_cut_inside_the_headers_or_metadata_fails_to_load(string where, int length)
    {
        byte[] cut = FuzzImage.Of(BuildVariant.Release).Bytes[..length];
        var error = Watchdog.Run(() => Record.Exception(() => new ScriptDomain().LoadAssembly(cut)), TimeSpan.FromSeconds(5), $"loading an image cut {where}");
        // The method body lies before the metadata in the file; cutting it leaves no metadata either.
        var load = Assert.IsType<ScriptLoadException>(error);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        Assert.True(load.Kind == ScriptErrorKind.MalformedInput, $"a cut image is malformed input, not {load.Kind}: {load.Message}");
    }

    [Fact]
    public void A_cut_through_a_stream_fails_to_load()
    {
        using var stream = new MemoryStream(FuzzImage.Of(BuildVariant.Release).Bytes[..(FuzzImage.Of(BuildVariant.Release).TablesEnd - 3)]);
        Assert.Throws<ScriptLoadException>(() => new ScriptDomain().LoadAssembly(stream));
    }

    [Fact]
    public void Any_cut_ends_in_an_allowed_way()
    {
        var image = FuzzImage.Of(BuildVariant.Release);
        // A fixed seed keeps CI repeatable; FUZZ_SEED explores other cuts by hand.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("FUZZ_SEED"), out var s) ? s : 7;
        var random = new Random(seed);
        for (int round = 0; round < 120; round++)
        {
            int length = random.Next(image.Bytes.Length);
            string? fault = MalformedRun.Fault(image.Bytes[..length], $"image cut to {length} bytes (seed {seed})");
            Assert.True(fault is null, fault);
        }
    }
}
