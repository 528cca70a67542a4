namespace Engine;

/// <summary>What an asset in a bundle holds; stored as one byte in the bundle's table of contents,
/// so the numbers never change.</summary>
public enum AssetKind : byte
{
    /// <summary>Raw bytes (the game-logic assembly, its signature, any binary blob).</summary>
    Bytes = 0,
    /// <summary>UTF-8 text.</summary>
    Text = 1,
    /// <summary>An image with its sprite settings.</summary>
    Sprite = 2,
    /// <summary>Encoded audio.</summary>
    AudioClip = 3,
    /// <summary>A scene-object template (the scene JSON format for one object tree).</summary>
    Template = 4,
    /// <summary>A scene file (JSON).</summary>
    Scene = 5,
    /// <summary>Music-synchronisation data: events on a track.</summary>
    BeatMap = 6,
    /// <summary>A TrueType or OpenType font.</summary>
    Font = 7,
}
