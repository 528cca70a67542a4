using ScriptRuntime.Hosting;

namespace Shell;

/// <summary>What the game logic's script code may reach. A stub that allows every host assembly
/// the app has loaded; the list of allowed areas replaces it.</summary>
public static class ScriptHostPolicy
{
    public static SandboxPolicy Create()
    {
        var policy = new SandboxPolicy();
        foreach (var assembly in System.AppDomain.CurrentDomain.GetAssemblies())
            if (assembly.GetName().Name is { } name) policy.Allow("assembly:" + name);
        return policy;
    }
}
