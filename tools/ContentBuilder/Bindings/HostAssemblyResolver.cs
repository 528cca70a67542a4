using System.Reflection;
using System.Runtime.Loader;

namespace ContentBuilder;

/// <summary>
/// Finds the host assemblies a game-logic assembly references by simple name: a given assembly
/// file of that name, else "name.dll" in a given folder, else in the game logic's own folder. They
/// are loaded into the builder's process only to be read through reflection.
/// </summary>
public sealed class HostAssemblyResolver
{
    readonly List<string> files = new();
    readonly List<string> folders = new();

    public HostAssemblyResolver(string gameLogicAssembly, IEnumerable<string> references)
    {
        foreach (var reference in references)
        {
            if (Directory.Exists(reference)) folders.Add(reference);
            else if (File.Exists(reference)) files.Add(reference);
            else throw new UsageError($"--reference {reference}: no such file or folder", "give host assemblies or the folders that hold them");
        }
        if (Path.GetDirectoryName(gameLogicAssembly) is { Length: > 0 } own) folders.Add(own);
    }

    /// <summary>The assembly of that name, loaded, or null when none of the places has it.</summary>
    public Assembly? Resolve(AssemblyName name)
    {
        string fileName = name.Name + ".dll";
        string? path = files.FirstOrDefault(f => string.Equals(Path.GetFileName(f), fileName, StringComparison.OrdinalIgnoreCase))
            ?? folders.Select(f => Path.Combine(f, fileName)).FirstOrDefault(File.Exists);
        return path == null ? null : AssemblyLoadContext.Default.LoadFromAssemblyPath(Path.GetFullPath(path));
    }
}
