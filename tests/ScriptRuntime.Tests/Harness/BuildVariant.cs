namespace ScriptRuntime.Tests.Harness;

/// <summary>How a fixture is compiled. The optimizing build and the debug build emit different IL
/// for the same source (the debug one keeps locals, nops, extra branches and stack spills), so the
/// interpreter is checked against both.</summary>
public enum BuildVariant
{
    Release,
    Debug,
}
