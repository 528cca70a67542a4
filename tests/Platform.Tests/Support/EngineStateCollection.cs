namespace Platform.Tests.Support;

/// <summary>Tests that drive the engine's static clock, main-thread queue, log or the default
/// journal run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string Name = "Engine statics";
}
