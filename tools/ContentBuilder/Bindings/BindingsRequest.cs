namespace ContentBuilder;

/// <summary>What the bindings command was asked to do, with every path made absolute.</summary>
public sealed record BindingsRequest
{
    /// <summary>The built game-logic assembly whose host references are bound.</summary>
    public required string GameLogicAssembly { get; init; }

    /// <summary>The C# file to write.</summary>
    public required string OutputFile { get; init; }

    /// <summary>Host assemblies, or folders holding them, that the game logic references and this
    /// process does not have (the shell, for instance); the game logic's own folder is searched too.</summary>
    public IReadOnlyList<string> References { get; init; } = [];
}
