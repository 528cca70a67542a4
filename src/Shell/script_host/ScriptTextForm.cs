using ScriptRuntime;
using ScriptRuntime.Interop;

namespace Shell;

/// <summary>The text form of a companion: the script object's ToString when its class declares
/// one, else the script class's full name.</summary>
static class ScriptTextForm
{
    public static string? Of(IScriptObject? instance, ScriptDomain? domain)
    {
        if (instance == null || domain == null) return null;
        var toString = domain.FindMethod(instance, "ToString", 0);
        return toString != null ? toString.Call<string>(instance) : instance.ScriptType.FullName;
    }
}
