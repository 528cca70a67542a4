using ScriptRuntime;
using ScriptRuntime.Hosting;

namespace ContentBuilder;

/// <summary>
/// The bindings command: writes the binding registry of a game-logic assembly, the C# class
/// "CLRBindings" that the player compiles in and the script host initialises, so that script calls
/// of the host members the game logic uses take direct stubs (see src/ScriptRuntime/README.md).
/// </summary>
public static class BindingsBuild
{
    public static BindingGeneratorResult Run(BindingsRequest request, Reporter reporter)
    {
        if (!File.Exists(request.GameLogicAssembly))
            throw new BuildFailure($"the game-logic assembly {request.GameLogicAssembly} does not exist",
                "build content/GameLogic first (dotnet build content/GameLogic), or give the path of a built GameLogic.dll");
        byte[] image = File.ReadAllBytes(request.GameLogicAssembly);
        var resolver = new HostAssemblyResolver(request.GameLogicAssembly, request.References);
        // File names only: the header is then the same on every machine, and so is the file.
        string command = $"ContentBuilder bindings --game-logic {Path.GetFileName(request.GameLogicAssembly)} --out {Path.GetFileName(request.OutputFile)}";
        var result = reporter.Step($"binding the host members {Path.GetFileName(request.GameLogicAssembly)} references", () => Generate(image, command, resolver, request));
        TextFiles.Write(request.OutputFile, result.Source);
        reporter.Info($"bindings {request.OutputFile}: {result.Bound.Count} members bound, {result.Skipped.Count} left to the runtime (named in the file)");
        return result;
    }

    static BindingGeneratorResult Generate(byte[] image, string command, HostAssemblyResolver resolver, BindingsRequest request)
    {
        try
        {
            return BindingGenerator.Generate(image, command, resolver.Resolve);
        }
        catch (ScriptLoadException e)
        {
            throw new BuildFailure($"{request.GameLogicAssembly} is not a readable assembly: {e.Message}", "give the GameLogic.dll that dotnet build made", e);
        }
    }
}
