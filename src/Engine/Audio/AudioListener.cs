namespace Engine;

/// <summary>Where sound is heard from; one per scene is expected.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume from 0 to 1.</summary>
    public static float volume { get; set; } = 1f;
}
