namespace ScriptRuntime.Hosting;

/// <summary>What <see cref="BindingGenerator.Generate"/> wrote: the C# source of the registry,
/// the members it binds and those it leaves to the runtime's own path, with the reason.</summary>
public sealed class BindingGeneratorResult
{
    internal BindingGeneratorResult(string source, IReadOnlyList<string> bound, IReadOnlyList<(string Member, string Reason)> skipped)
    {
        Source = source;
        Bound = bound;
        Skipped = skipped;
    }

    /// <summary>The C# source of <c>public static class CLRBindings</c>.</summary>
    public string Source { get; }

    /// <summary>The members that got a direct stub, as C# names them, sorted.</summary>
    public IReadOnlyList<string> Bound { get; }

    /// <summary>The referenced members left to the runtime's own path, sorted.</summary>
    public IReadOnlyList<(string Member, string Reason)> Skipped { get; }
}
