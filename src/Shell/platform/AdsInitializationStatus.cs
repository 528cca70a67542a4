namespace Shell;

/// <summary>What the ads SDK reports when its start is complete: the state of each ad network adapter.</summary>
public sealed class AdsInitializationStatus(IReadOnlyDictionary<string, bool> adapterReady)
{
    /// <summary>Adapter name → ready.</summary>
    public IReadOnlyDictionary<string, bool> AdapterReady { get; } = adapterReady;
}
