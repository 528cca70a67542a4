namespace Engine;

/// <summary>A sound: its name and length. Samples live with the audio device when one exists.</summary>
public sealed class AudioClip(string name, float lengthSeconds, object? deviceData = null)
{
    public string name { get; } = name;

    /// <summary>Length in seconds.</summary>
    public float length { get; } = lengthSeconds;

    /// <summary>What the audio backend keeps for this clip (null when silent).</summary>
    internal object? DeviceData { get; } = deviceData;
}
