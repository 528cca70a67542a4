using System.Reflection;
using Engine;
using ScriptRuntime;
using ScriptRuntime.Execution;
using ScriptRuntime.Hosting;
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace Shell;

/// <summary>
/// The scene object's generic add-component and get-component, as script code calls them: for a
/// host component type they do what the engine does; for a script component class they work with
/// the <see cref="ScriptComponentAdapter.Adaptor"/> companions that carry script components.
/// </summary>
static class ComponentRedirections
{
    /// <summary>Registers both for every public overload with exactly one generic argument.</summary>
    public static void Register(ScriptDomain domain)
    {
        foreach (var m in typeof(GameObject).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (!m.IsGenericMethodDefinition || m.GetGenericArguments().Length != 1) continue;
            if (m.Name == nameof(GameObject.AddComponent)) domain.RegisterRedirection(m, AddComponent);
            else if (m.Name == nameof(GameObject.GetComponent)) domain.RegisterRedirection(m, GetComponent);
        }
    }

    /// <summary>Adds a component. A script component's constructor (with its field initialisers)
    /// runs first, as the engine runs a compiled component's; then its companion is added, the
    /// script object attached, and its creation method runs once, before the call returns. The
    /// script object is the result.</summary>
    static int AddComponent(ScriptContext context, Slot[] stack, int top, RedirectedMethod method, bool isInstance)
    {
        var gameObject = TakeSceneObject(context, stack, top, method);
        int at = top - 1;
        if (method.GenericArguments.Length != 1) return top;
        var type = method.GenericArguments[0];
        if (!context.IsScriptType(type))
            return context.PushObject(stack, at, gameObject.AddComponent(type));

        var instance = context.CreateInstance(type, runConstructor: true);
        var companion = (ScriptComponentAdapter.Adaptor)gameObject.AddComponent(typeof(ScriptComponentAdapter.Adaptor));
        companion.Attach(context.Domain, instance);
        companion.RunAwake();
        if (companion.isActiveAndEnabled) companion.RunOnEnable();
        return context.PushObject(stack, at, instance);
    }

    /// <summary>The first component of the type: for a script class, the first companion in
    /// component order whose script object is of that class or a class derived from it.</summary>
    static int GetComponent(ScriptContext context, Slot[] stack, int top, RedirectedMethod method, bool isInstance)
    {
        var gameObject = TakeSceneObject(context, stack, top, method);
        int at = top - 1;
        if (method.GenericArguments.Length != 1) return top;
        var type = method.GenericArguments[0];
        if (!context.IsScriptType(type))
            return context.PushObject(stack, at, gameObject.GetComponent(type));

        var wanted = ((ScriptTypeInfo)type).Script;
        foreach (var companion in gameObject.GetComponents<ScriptComponentAdapter.Adaptor>())
        {
            if (companion.instance is { } instance && IsOf(instance.ScriptType, wanted))
                return context.PushObject(stack, at, instance);
        }
        return context.PushObject(stack, at, null);
    }

    /// <summary>Reads and releases the instance argument; a missing or destroyed scene object is a
    /// null-reference failure in the calling script code.</summary>
    static GameObject TakeSceneObject(ScriptContext context, Slot[] stack, int top, RedirectedMethod method)
    {
        int at = top - 1;
        if (context.ReadObject(stack, at) is not GameObject gameObject || gameObject.IsDestroyed)
            throw context.NullReference($"{method}: the scene object is missing or destroyed");
        context.Free(stack, at);
        return gameObject;
    }

    static bool IsOf(ScriptType type, ScriptType wanted)
    {
        if (wanted.IsInterface) return type.Interfaces.Contains(wanted);
        for (RtType? t = type; t is ScriptType s; t = s.BaseType)
            if (ReferenceEquals(s, wanted)) return true;
        return false;
    }
}
