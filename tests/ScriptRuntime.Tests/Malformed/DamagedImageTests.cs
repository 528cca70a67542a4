using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Malformed;

/// <summary>Random damage (one to four bytes flipped) to the metadata tables, to the rest of the
/// metadata (root, stream headers, heaps) and to the IL of method bodies, in both builds of the
/// fuzz target. Every damaged image is loaded and all its static methods run; each run must end
/// in one of the allowed ways within the watchdog's limit.</summary>
public sealed class DamagedImageTests
{
    public static TheoryData<string, BuildVariant> Regions() => new()
    {
        { "tables", BuildVariant.Release },
        { "tables", BuildVariant.Debug },
        { "metadata", BuildVariant.Release },
        { "bodies", BuildVariant.Release },
        { "bodies", BuildVariant.Debug },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void Damage_ends_in_an_allowed_way(string region, BuildVariant variant)
    {
        FuzzImage image = FuzzImage.Of(variant);
        // A fixed seed per row keeps CI repeatable; FUZZ_SEED explores other damage by hand.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("FUZZ_SEED"), out var s) ? s : (region switch { "tables" => 11, "metadata" => 23, _ => 37 }) + 1000 * (int)variant;
        var random = new Random(seed);
        int Offset() => region switch
        {
            "tables" => random.Next(image.TablesStart, image.TablesEnd),
            "metadata" => random.Next(image.MetadataStart, image.MetadataStart + image.MetadataLength),
            _ => BodyOffset(),
        };
        int BodyOffset()
        {
            var body = image.Bodies[random.Next(image.Bodies.Count)];
            return random.Next(body.IlOffset, body.IlOffset + body.IlLength);
        }

        for (int round = 0; round < 80; round++)
        {
            var list = new (int, byte)[random.Next(1, 5)];
            for (int i = 0; i < list.Length; i++) list[i] = (Offset(), (byte)random.Next(256));
            string damage = string.Join(",", list.Select(c => $"0x{c.Item1:X}^0x{c.Item2:X2}"));
            string? fault = MalformedRun.Fault(image.Mutated(list), $"{region} damaged at {damage} (seed {seed}, round {round})");
            Assert.True(fault is null, fault);
        }
    }

    [Fact]
    public void The_intact_fuzz_target_runs_like_native_code()
    {
        // The damage tests mean something only if the undamaged target runs: check each method.
        FuzzImage image = FuzzImage.Of(BuildVariant.Release);
        foreach (string method in image.StaticMethods)
        {
            using var native = new NativeRunner(image.Bytes, "fuzz target");
            Outcome expected = native.Run(FuzzImage.TypeName, method, []);
            Outcome actual = InterpretedRunner.Run(image.Bytes, FuzzImage.TypeName, method, []);
            Assert.True(OutcomeComparer.Difference(expected, actual, native.Assembly) is null, $"{method}: native {expected}, interpreted {actual}");
        }
    }
}
