namespace Engine;

/// <summary>An asset whose bytes cannot be decoded into the type asked for: names the asset and what
/// is wrong with it. Thrown by the asset decoders (<see cref="AudioClips"/>, <see cref="Sprites"/>,
/// <see cref="Template"/>, <see cref="BeatMap"/>, <see cref="FontAsset"/>).</summary>
public sealed class AssetFormatException(string asset, string problem, Exception? inner = null)
    : Exception($"asset \"{asset}\": {problem}", inner)
{
    /// <summary>The asset's name (its bundle asset path or built-in resource name).</summary>
    public string Asset { get; } = asset;

    /// <summary>What is wrong, without the asset's name.</summary>
    public string Problem { get; } = problem;
}
