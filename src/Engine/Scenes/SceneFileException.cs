namespace Engine;

/// <summary>A scene or template file that cannot be read: names the file and the place in it.</summary>
public sealed class SceneFileException(string origin, string place, string problem, Exception? inner = null)
    : Exception($"scene file {origin}: {place}: {problem}", inner)
{
    public string Origin { get; } = origin;
    public string Place { get; } = place;
}
