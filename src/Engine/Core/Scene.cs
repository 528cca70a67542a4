namespace Engine;

/// <summary>A loaded scene: its name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    internal bool isLoaded;

    internal Scene(string name) { this.name = name; }

    public string name { get; }

    public bool IsLoaded => isLoaded;

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.ToArray();

    public override string ToString() => name;
}
