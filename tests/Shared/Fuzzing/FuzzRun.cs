using CsCheck;

namespace TestSupport.Fuzzing;

/// <summary>
/// Fuzzing of a parser of outside input: inputs are the seed corpus of the parser (files in
/// tests/Corpus/&lt;parser&gt;/ of the repository) changed by a few random mutations, plus some wholly
/// random bytes, generated and shrunk by CsCheck. The suite runs a bounded number of inputs per
/// parser; FUZZ_SECONDS=N runs each for N seconds instead, and FUZZ_SEED replays a failure
/// CsCheck reported. An input that breaks a parser is added to its corpus as a regression case.
/// </summary>
public static class FuzzRun
{
    /// <summary>The seed inputs of <paramref name="parser"/>, in file-name order.</summary>
    public static byte[][] Corpus(string parser)
    {
        string folder = Path.Combine(RepositoryRoot, "tests", "Corpus", parser);
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"the seed corpus {folder} is missing");
        var seeds = Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        if (seeds.Length == 0) throw new InvalidOperationException($"the seed corpus {folder} is empty");
        return seeds;
    }

    /// <summary>Inputs made from <paramref name="seeds"/>: each a seed with one to eight mutations
    /// (bit flips, random bytes, cuts, repeats, splices with another seed, inserted
    /// <paramref name="tokens"/> such as line breaks and separators of the format), or, now and then,
    /// random bytes.</summary>
    public static Gen<byte[]> Inputs(byte[][] seeds, params string[] tokens)
    {
        byte[][] tokenBytes = tokens.Select(t => System.Text.Encoding.UTF8.GetBytes(t)).ToArray();
        var mutants = Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.Int[1, 8], Gen.UInt.Array[32],
            (seed, count, dice) => Mutator.Apply(seeds[seed], seeds, tokenBytes, count, dice));
        return Gen.Frequency((8, (IGen<byte[]>)mutants), (1, Gen.Byte.Array[0, 512]), (1, Gen.Int[0, seeds.Length - 1].Select(i => seeds[i])));
    }

    /// <summary>Runs <paramref name="property"/> on every seed of <paramref name="parser"/>'s corpus
    /// (its regression cases among them), then on <paramref name="iterations"/> inputs made from them
    /// with <see cref="Inputs"/> (or for FUZZ_SECONDS), on one thread: parsers under test may share
    /// static state.</summary>
    public static void Check(string parser, Action<byte[]> property, int iterations, params string[] tokens)
    {
        var seeds = Corpus(parser);
        foreach (var seed in seeds) property(seed);
        Check(Inputs(seeds, tokens), property, iterations);
    }

    /// <summary>Runs <paramref name="property"/> on <paramref name="iterations"/> inputs (or for FUZZ_SECONDS).</summary>
    public static void Check(Gen<byte[]> inputs, Action<byte[]> property, int iterations)
    {
        string? seed = Environment.GetEnvironmentVariable("FUZZ_SEED");
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("FUZZ_SECONDS"), out int s) && s > 0 ? s : -1;
        inputs.Sample(property, seed: string.IsNullOrEmpty(seed) ? null : seed, iter: seconds > 0 ? -1 : iterations, time: seconds, threads: 1, print: Describe);
    }

    /// <summary>An input as a failure report shows it: its length and its bytes in hexadecimal (capped).</summary>
    static string Describe(byte[] input) =>
        $"{input.Length} bytes: {Convert.ToHexString(input.AsSpan(0, Math.Min(input.Length, 256)))}{(input.Length > 256 ? "…" : "")}";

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
