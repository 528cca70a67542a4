using ContentBuilder.Tests.Support;
using Engine;

namespace ContentBuilder.Tests.Build;

/// <summary>Without --game-logic the builder compiles the game-logic project itself. A tiny project
/// of the same shape keeps these tests quick.</summary>
public sealed class GameLogicCompileTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string WriteProject(string source)
    {
        string dir = folder["logic"];
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Tiny.csproj"),
            "<Project Sdk=\"Microsoft.NET.Sdk\"><PropertyGroup><TargetFramework>net10.0</TargetFramework><AssemblyName>Tiny</AssemblyName></PropertyGroup></Project>");
        File.WriteAllText(Path.Combine(dir, "MainManager.cs"), source);
        return Path.Combine(dir, "Tiny.csproj");
    }

    BuilderRun Build(string project) => BuilderRun.Of(
        "build", "--version", "1.0.0", "--out", folder["root"], "--key", folder["keys/k-private.pem"],
        "--assets", TestContent.AssetsFolder, "--game-logic-project", project);

    [Fact]
    public void The_compiled_release_assembly_is_what_the_bundle_ships()
    {
        string project = WriteProject("public static class MainManager { public static int Calls; public static void Init() { Calls++; } }");
        Build(project).Succeeded();

        string built = Path.Combine(Path.GetDirectoryName(project)!, "bin", "Release", "net10.0", "Tiny.dll");
        var manifest = ContentManifest.Parse(File.ReadAllText(Path.Combine(folder["root"], "res", "manifest_1.0.0.dat")), "manifest");
        var bundle = Bundle.LoadFromFile(Path.Combine(folder["root"], manifest[0].BundleFile));
        try
        {
            Assert.Equal(File.ReadAllBytes(built), bundle.LoadAssetBytes("Assets/Resources/dll.bytes"));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void A_compile_error_is_a_build_failure_that_shows_the_compiler_error()
    {
        var run = Build(WriteProject("public static class MainManager { public static void Init() { int x = } }"));
        Assert.Equal(ExitCode.BuildFailed, run.ExitCode);
        Assert.Contains("did not compile", run.Error);
        Assert.Contains("error CS", run.Error);
        Assert.False(Directory.Exists(folder["root"]));
    }
}
