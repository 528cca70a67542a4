using Engine;
using Engine.UI;

namespace Shell;

/// <summary>
/// Turns an asset's bytes into the type a caller asked for with <c>Load&lt;T&gt;</c>. Built in:
/// <c>byte[]</c> (the payload), <c>string</c> (UTF-8 text), <see cref="TextAsset"/> (text and raw
/// bytes kinds), <see cref="ResourceAsset"/> and <c>object</c> (any kind), and the engine's decoded
/// kinds: <see cref="Sprite"/>, <see cref="AudioClip"/>, <see cref="Template"/>, <see cref="BeatMap"/>
/// and <see cref="FontAsset"/>, each only from an asset of its own kind. Bytes that do not decode give
/// null and one error line per asset. The player may register decoders of further types at start-up.
/// Main thread only.
/// </summary>
public static class AssetTypes
{
    static readonly Dictionary<Type, Func<ResourceAsset, object?>> converters = new()
    {
        [typeof(byte[])] = a => a.bytes,
        [typeof(string)] = a => TextAsset.Decode(a.bytes),
        [typeof(TextAsset)] = a => a.kind is AssetKind.Text or AssetKind.Bytes ? new TextAsset(a.name, a.kind, a.bytes) : null,
        [typeof(ResourceAsset)] = a => a,
        [typeof(object)] = a => a,
        [typeof(Sprite)] = a => Decode(a, AssetKind.Sprite, Sprites.FromPng),
        [typeof(AudioClip)] = a => Decode(a, AssetKind.AudioClip, AudioClips.FromWav),
        [typeof(Template)] = a => Decode(a, AssetKind.Template, Template.Parse),
        [typeof(BeatMap)] = a => Decode(a, AssetKind.BeatMap, BeatMap.Parse),
        [typeof(FontAsset)] = a => Decode(a, AssetKind.Font, FontAsset.FromBytes),
    };

    /// <summary>Types asked for without a converter, each reported once.</summary>
    static readonly HashSet<Type> reported = new();

    /// <summary>Assets whose bytes did not decode, by name and type asked for, each reported once:
    /// a failed load is not cached, so the game asking again every frame would flood the log.</summary>
    static readonly HashSet<(string Name, Type Type)> reportedUndecodable = new();

    /// <summary>Adds or replaces the converter to <typeparamref name="T"/>; it returns null for an asset
    /// it cannot turn into a <typeparamref name="T"/> (wrong kind, undecodable bytes).</summary>
    public static void Register<T>(Func<ResourceAsset, T?> convert) where T : class
    {
        ArgumentNullException.ThrowIfNull(convert);
        converters[typeof(T)] = convert;
    }

    /// <summary>The asset as a <typeparamref name="T"/>, or null when it is not of a fitting kind or no
    /// converter to <typeparamref name="T"/> exists (logged once per type).</summary>
    public static T? Convert<T>(string name, AssetKind kind, byte[] bytes) where T : class
    {
        if (!converters.TryGetValue(typeof(T), out var convert))
        {
            if (reported.Add(typeof(T)))
                Log.Error($"RESOURCES: no converter to {typeof(T).FullName} is registered; \"{name}\" and every other asset asked for as one load as null");
            return null;
        }
        return convert(new ResourceAsset(name, kind, bytes)) as T;
    }

    /// <summary>The asset decoded by <paramref name="decode"/> when it is of <paramref name="kind"/>,
    /// else null; undecodable bytes give null and an error line, once per asset.</summary>
    static T? Decode<T>(ResourceAsset asset, AssetKind kind, Func<string, byte[], T> decode) where T : class
    {
        if (asset.kind != kind) return null;
        try { return decode(asset.name, asset.bytes); }
        catch (AssetFormatException e)
        {
            if (reportedUndecodable.Add((asset.name, typeof(T))))
                Log.Error($"RESOURCES: \"{asset.name}\" cannot be loaded as {typeof(T).Name}: {e.Problem}");
            return null;
        }
    }

    /// <summary>Forgets which failures were reported (tests).</summary>
    internal static void ResetReported()
    {
        reported.Clear();
        reportedUndecodable.Clear();
    }
}
