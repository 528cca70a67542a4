namespace ContentBuilder;

/// <summary>What the build command was asked to do, with every name already checked.</summary>
public sealed record BuildRequest
{
    /// <summary>The content version to add.</summary>
    public required string Version { get; init; }

    /// <summary>The content root it is added to.</summary>
    public required string ContentRoot { get; init; }

    /// <summary>Content server base URLs for the root's "http.dat" (possibly none).</summary>
    public IReadOnlyList<string> Servers { get; init; } = [];

    /// <summary>The app versions whose version reply names this version.</summary>
    public required IReadOnlyList<string> AppVersions { get; init; }

    /// <summary>Line 2 of the version replies: the name of the server that answers.</summary>
    public string ServerName { get; init; } = BuilderCommands.DefaultServerName;

    /// <summary>A built GameLogic.dll; null: compile <see cref="GameLogicProject"/>.</summary>
    public string? GameLogicAssembly { get; init; }

    /// <summary>The game-logic project compiled when no assembly is given.</summary>
    public required string GameLogicProject { get; init; }

    /// <summary>The content sources folders: content/Assets, then any laid over it (an update's).</summary>
    public required IReadOnlyList<string> AssetsFolders { get; init; }

    /// <summary>The private signing key file (made when missing).</summary>
    public required string KeyPath { get; init; }

    /// <summary>True to let the build rewrite a version that already exists with other content;
    /// false refuses it, because players that fetched the version keep their copy of the old one.</summary>
    public bool ReplaceExisting { get; init; }
}
