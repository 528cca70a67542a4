namespace Engine;

/// <summary>How a rotation tween gets from the current angles to the target angles.</summary>
public enum RotationMode
{
    /// <summary>The short way: each angle moves by at most 180 degrees (0 → 270 turns by −90).</summary>
    Fast,

    /// <summary>The Euler angles are interpolated as given, so 0 → −360 turns once all the way round.</summary>
    FullTurn,
}
