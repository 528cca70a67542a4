namespace ContentServer;

/// <summary>How to start a <see cref="ContentServerHost"/>.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The content root folder (layout in README.md).</summary>
    public required string Root { get; init; }

    /// <summary>TCP port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Faults to inject from the start.</summary>
    public FaultSettings Faults { get; init; } = FaultSettings.None;

    /// <summary>Seed of the fault dice, so that a run's faults can be replayed; null = random.</summary>
    public int? Seed { get; init; }

    /// <summary>Logs every request to the console.</summary>
    public bool Verbose { get; init; }
}
