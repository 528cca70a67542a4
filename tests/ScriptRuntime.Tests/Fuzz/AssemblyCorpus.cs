namespace ScriptRuntime.Tests.Fuzz;

/// <summary>
/// The seed assemblies of the fuzz tests and their mutations: a seeded random sequence of byte
/// flips, random bytes, cuts, repeats and splices, concentrated on the metadata and IL (the first
/// bytes are the PE headers, which the loader checks first). Self-contained: this project takes no
/// property-testing library.
/// </summary>
public static class AssemblyCorpus
{
    /// <summary>The files of tests/Corpus/assembly, by name.</summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> Seeds()
    {
        string folder = Path.Combine(RepositoryRoot, "tests", "Corpus", "assembly");
        var seeds = Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToList();
        if (seeds.Count == 0) throw new InvalidOperationException($"the seed corpus {folder} is empty");
        return seeds;
    }

    /// <summary>Calls <paramref name="check"/> with <paramref name="iterations"/> mutants (or, with
    /// FUZZ_SECONDS, as many as fit in that time), each with a description that replays it.</summary>
    public static void Run(IReadOnlyList<(string Name, byte[] Bytes)> seeds, int iterations, Action<byte[], string> check)
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("FUZZ_SEED"), out int s) ? s : 14;
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("FUZZ_SECONDS"), out int t) && t > 0 ? t : 0;
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        var random = new Random(seed);
        for (int round = 0; seconds > 0 ? DateTime.UtcNow < deadline : round < iterations; round++)
        {
            var (name, bytes) = seeds[random.Next(seeds.Count)];
            var changes = new List<string>();
            byte[] mutant = Mutate(bytes, seeds, random, changes);
            check(mutant, $"{name} with {string.Join(", ", changes)} (FUZZ_SEED={seed}, round {round})");
        }
    }

    static byte[] Mutate(byte[] seed, IReadOnlyList<(string Name, byte[] Bytes)> seeds, Random random, List<string> changes)
    {
        var bytes = new List<byte>(seed);
        int count = random.Next(1, 6);
        for (int i = 0; i < count && bytes.Count > 0; i++)
        {
            // Past the DOS stub and most of the PE header: the interesting tables and bodies lie beyond.
            int at = random.Next(Math.Min(0x80, bytes.Count - 1), bytes.Count);
            switch (random.Next(6))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); changes.Add($"bit flip at 0x{at:X}"); break;
                case 1: bytes[at] = (byte)random.Next(256); changes.Add($"byte 0x{bytes[at]:X2} at 0x{at:X}"); break;
                case 2: int n = Math.Min(random.Next(1, 9), bytes.Count - at); for (int k = 0; k < n; k++) bytes[at + k] = 0xFF; changes.Add($"{n} bytes 0xFF at 0x{at:X}"); break;
                case 3: bytes.RemoveRange(at, bytes.Count - at); changes.Add($"cut at 0x{at:X}"); break;
                case 4: int len = Math.Min(random.Next(1, 64), bytes.Count - at); bytes.RemoveRange(at, len); changes.Add($"{len} bytes removed at 0x{at:X}"); break;
                default:
                    var other = seeds[random.Next(seeds.Count)].Bytes;
                    int from = random.Next(other.Length), size = Math.Min(random.Next(1, 256), other.Length - from);
                    for (int k = 0; k < size && at + k < bytes.Count; k++) bytes[at + k] = other[from + k];
                    changes.Add($"{size} bytes of another seed at 0x{at:X}");
                    break;
            }
        }
        return bytes.ToArray();
    }

    static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "GameShell.slnx"))) return dir.FullName;
            throw new InvalidOperationException("the tests do not run inside the repository, so the seed corpus cannot be found");
        }
    }
}
