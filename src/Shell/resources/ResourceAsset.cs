using Engine;

namespace Shell;

/// <summary>
/// An asset as the resources hand it out when no richer engine type exists for its kind: its name,
/// kind and bytes. Sprites, audio clips, templates and music-synchronisation data are served this way
/// until the engine offers decoded types for them (see <see cref="AssetTypes.Register{T}"/>).
/// Released (bytes dropped) when its bundle is unloaded with all loaded objects.
/// </summary>
public class ResourceAsset
{
    public ResourceAsset(string name, AssetKind kind, byte[] bytes)
    {
        this.name = name;
        this.kind = kind;
        this.bytes = bytes;
    }

    /// <summary>The asset's name in its bundle, or its built-in resource name.</summary>
    public string name { get; }

    public AssetKind kind { get; }

    /// <summary>The payload; empty once released.</summary>
    public byte[] bytes { get; private set; }

    /// <summary>True once its bundle was unloaded together with the assets taken from it.</summary>
    public bool isReleased { get; private set; }

    internal virtual void Release()
    {
        bytes = [];
        isReleased = true;
    }

    public override string ToString() => $"{GetType().Name}({name}, {kind}{(isReleased ? ", released" : "")})";
}
