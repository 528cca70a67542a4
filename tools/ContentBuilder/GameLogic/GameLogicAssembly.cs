using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace ContentBuilder;

/// <summary>
/// Reads the game-logic assembly and checks, before anything is signed or shipped, that it is a .NET
/// assembly and holds the entry point the shell calls: the static method "Init" of the type
/// "MainManager" without a namespace. A wrong file found now costs a message; found on a phone it
/// costs a start-up that never reaches the game.
/// </summary>
public static class GameLogicAssembly
{
    /// <summary>The entry point's type (no namespace) and method.</summary>
    public const string EntryType = "MainManager", EntryMethod = "Init";

    /// <summary>The bytes of the assembly at <paramref name="path"/>, checked.</summary>
    public static byte[] Read(string path)
    {
        if (!File.Exists(path))
            throw new BuildFailure($"the game-logic assembly {path} does not exist",
                "give --game-logic the path of a built GameLogic.dll, or leave the option out to compile content/GameLogic");
        byte[] bytes = File.ReadAllBytes(path);
        if (Check(bytes) is { } problem)
            throw new BuildFailure($"{path} cannot be the game logic: {problem}", "give --game-logic the GameLogic.dll built from content/GameLogic");
        return bytes;
    }

    /// <summary>Why <paramref name="bytes"/> cannot be the game logic, or null when they can.</summary>
    public static string? Check(byte[] bytes)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (!pe.HasMetadata) return "it is not a .NET assembly (no metadata)";
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) return "it is a module without an assembly manifest";
            foreach (var handle in md.TypeDefinitions)
            {
                var type = md.GetTypeDefinition(handle);
                if (!type.Namespace.IsNil || !md.StringComparer.Equals(type.Name, EntryType)) continue;
                foreach (var m in type.GetMethods())
                {
                    var method = md.GetMethodDefinition(m);
                    if (md.StringComparer.Equals(method.Name, EntryMethod) && (method.Attributes & System.Reflection.MethodAttributes.Static) != 0)
                        return null;
                }
                return $"its type {EntryType} has no static method {EntryMethod}";
            }
            return $"it has no type {EntryType} outside any namespace (the entry point is {EntryType}.{EntryMethod})";
        }
        catch (BadImageFormatException e)
        {
            return "it is not a .NET assembly: " + e.Message;
        }
    }
}
