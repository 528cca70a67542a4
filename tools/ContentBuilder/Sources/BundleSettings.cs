namespace ContentBuilder;

/// <summary>The settings of one bundle, the file "bundle.json" in the bundle's source folder.</summary>
public sealed record BundleSettings
{
    /// <summary>The load level: 3 fetches the bundle when the game first needs it, anything else at start-up.</summary>
    public int Level { get; init; }

    /// <summary>Names of the bundles that must be loaded before this one (their folder paths below bundles/).</summary>
    public List<string> Dependencies { get; init; } = [];

    /// <summary>True for the one bundle that carries the game-logic assembly and its signature, as its first two assets.</summary>
    public bool GameLogic { get; init; }
}
