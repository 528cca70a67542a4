namespace ScriptRuntime.Tests.Fuzz;

/// <summary>
/// The script runtime's assembly loader and translator fed the assembly corpus (tests/Corpus/assembly:
/// compiled game logic and the fuzz target) changed at random: loading either succeeds or ends in
/// <see cref="ScriptLoadException"/>, and translating every static method of an image that loads
/// either gives instructions or ends in one of the runtime's own exceptions (never one reporting an
/// internal fault of the runtime); no other exception escapes, and nothing runs (translation only), so no input can hang the test.
/// FUZZ_SECONDS=N runs each for N seconds; FUZZ_SEED=N replays another sequence of inputs.
/// </summary>
public sealed class AssemblyFuzzTests
{
    static readonly Type[] RuntimeErrors = [typeof(ScriptLoadException), typeof(ScriptException), typeof(ScriptExecutionException)];

    [Fact]
    public void A_damaged_assembly_loads_and_translates_or_is_refused_with_the_runtime_s_own_error()
    {
        var seeds = AssemblyCorpus.Seeds();
        foreach (var (name, seed) in seeds) Assert.True(Fault(seed) is null, $"{name}: {Fault(seed)}");

        AssemblyCorpus.Run(seeds, iterations: 400, (input, what) =>
        {
            string? fault = Fault(input);
            Assert.True(fault is null, $"{what}: {fault}");
        });
    }

    /// <summary>Null when loading and translating <paramref name="image"/> ended in an allowed way.</summary>
    static string? Fault(byte[] image)
    {
        using var domain = new ScriptDomain();
        ScriptAssembly assembly;
        try
        {
            assembly = domain.LoadAssembly(image);
        }
        catch (Exception e)
        {
            return Allowed(e) ? null : $"loading: {e.GetType().FullName}: {e.Message}\n{e}";
        }
        List<(string Type, string Method)> methods;
        try
        {
            methods = assembly.StaticMethods.ToList();
            _ = assembly.TypeNames.Count();
        }
        catch (Exception e)
        {
            return Allowed(e) ? null : $"listing: {e.GetType().FullName}: {e.Message}\n{e}";
        }
        foreach (var (type, method) in methods.Distinct())
        {
            try { _ = domain.Disassemble(type, method); }
            catch (Exception e)
            {
                if (!Allowed(e)) return $"translating {type}.{method}: {e.GetType().FullName}: {e.Message}\n{e}";
            }
        }
        return null;
    }

    /// <summary>One of the runtime's own errors, and not an internal fault: damaged input must be
    /// found by the loader's and translator's checks, not by our code tripping over it.</summary>
    static bool Allowed(Exception e) => RuntimeErrors.Any(t => t.IsInstanceOfType(e)) &&
        e is not (ScriptExecutionException { Kind: ScriptErrorKind.InternalFault } or ScriptLoadException { Kind: ScriptErrorKind.InternalFault });
}
