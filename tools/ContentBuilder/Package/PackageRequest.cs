namespace ContentBuilder;

/// <summary>What the package command was asked to do, with every name already checked.</summary>
public sealed record PackageRequest
{
    /// <summary>The content version to package.</summary>
    public required string Version { get; init; }

    /// <summary>The content root that holds it.</summary>
    public required string ContentRoot { get; init; }

    /// <summary>The package data folder to fill.</summary>
    public required string PackageFolder { get; init; }

    /// <summary>Content server base URLs for the package's "http.dat" (none: the player runs the built-in game logic).</summary>
    public IReadOnlyList<string> Servers { get; init; } = [];

    /// <summary>A folder to unpack the version's assets into as built-in resources, or null.</summary>
    public string? ResourcesFolder { get; init; }
}
