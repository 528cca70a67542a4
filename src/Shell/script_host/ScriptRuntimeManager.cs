using Engine;

namespace Shell;

/// <summary>Loads the game-logic assembly from its bundle into the script runtime and calls its entry point.</summary>
public static class ScriptRuntimeManager
{
    /// <summary>The entry point given to the last <see cref="Init"/> call (tests read it).</summary>
    internal static string? initEntryPoint;

    public static void Init(string startupFunc)
    {
        initEntryPoint = startupFunc;
        Log.Error($"ScriptRuntimeManager.Init({startupFunc}): the script host is not available in this build");
    }

    internal static void ResetState() => initEntryPoint = null;
}
