using Engine;

namespace Shell;

/// <summary>
/// Turns an asset's bytes into the type a caller asked for with <c>Load&lt;T&gt;</c>. Built in:
/// <c>byte[]</c> (the payload), <c>string</c> (UTF-8 text), <see cref="TextAsset"/> (text and raw
/// bytes kinds), <see cref="ResourceAsset"/> and <c>object</c> (any kind). The engine or the player
/// registers decoders of its own types (sprites, audio clips, templates) at start-up.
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
    };

    /// <summary>Types asked for without a converter, each reported once.</summary>
    static readonly HashSet<Type> reported = new();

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
}
