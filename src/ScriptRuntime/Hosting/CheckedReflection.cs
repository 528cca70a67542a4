using System.Reflection;
using System.Runtime.CompilerServices;
using ScriptRuntime.Execution;
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Hosting;

/// <summary>
/// The reflection members through which script code could reach host members it cannot name:
/// calls, reads, writes and creation through reflection objects (<c>MethodBase.Invoke</c>,
/// <c>PropertyInfo.GetValue</c>, <c>FieldInfo.SetValue</c>, <c>Activator.CreateInstance</c>,
/// <c>Delegate.CreateDelegate</c>, <c>Type.InvokeMember</c>...) and the look-up of types by name
/// (<c>Type.GetType</c>). Under a sandbox policy a call of one of them checks the member it
/// reaches first (<see cref="PolicyGate.CheckReflected"/>) and then runs as usual; members that
/// load assemblies by name are refused outright. <c>Type.GetType</c> also finds script types by
/// name, as it finds the calling assembly's types in compiled code.
/// </summary>
internal static class CheckedReflection
{
    /// <summary>Makes the checked call path of one member from the runtime's own path.</summary>
    private delegate HostStub Wrapper(PolicyGate gate, MethodBase method, HostStub original);

    /// <summary>A check that runs before the call, on its arguments (s[b] is "this" for instance members).</summary>
    private delegate void Check(PolicyGate gate, Slot[] s, int b);

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<MethodBase, Wrapper> Wrappers = Build();

    /// <summary>True for a member with a checked form (generic instances by their definition).</summary>
    public static bool IsChecked(MethodBase method) => Wrappers.ContainsKey(Key(method));

    /// <summary>The checked call path of a member that <see cref="IsChecked"/>.</summary>
    public static HostCall Stub(PolicyGate gate, MethodBase method)
    {
        var original = HostStubs.Generated(method, virtualCall: !method.IsStatic).Invoke;
        return new HostCall(method, Wrappers[Key(method)](gate, method, original), direct: true);
    }

    private static MethodBase Key(MethodBase m) => MethodKeyComparer.Canonical(
        m is MethodInfo { IsGenericMethod: true, IsGenericMethodDefinition: false } g ? g.GetGenericMethodDefinition() : m);

    private static Dictionary<MethodBase, Wrapper> Build()
    {
        var table = new Dictionary<MethodBase, Wrapper>(MethodKeyComparer.Instance);
        void Add(IEnumerable<MethodBase> methods, Wrapper wrapper)
        {
            foreach (var m in methods)
                table[MethodKeyComparer.Canonical(m)] = wrapper;
        }

        // Calls, reads and writes through a reflection object: "this" is the member reached.
        Add(Named(typeof(MethodBase), "Invoke").Concat(Named(typeof(ConstructorInfo), "Invoke")), Before(Self));
        Add(Named(typeof(MethodInfo), "CreateDelegate"), Before(Self));
        Add(Named(typeof(FieldInfo), "GetValue", "SetValue", "GetValueDirect", "SetValueDirect"), Before(Self));
        Add(Named(typeof(PropertyInfo), "GetValue"), Before((g, s, b) => g.CheckReflected(Accessor(s[b].R, getter: true))));
        Add(Named(typeof(PropertyInfo), "SetValue"), Before((g, s, b) => g.CheckReflected(Accessor(s[b].R, getter: false))));
        Add(Named(typeof(EventInfo), "AddEventHandler"), Before((g, s, b) => g.CheckReflected((s[b].R as EventInfo)?.GetAddMethod(nonPublic: true))));
        Add(Named(typeof(EventInfo), "RemoveEventHandler"), Before((g, s, b) => g.CheckReflected((s[b].R as EventInfo)?.GetRemoveMethod(nonPublic: true))));

        // Creation of an object of a given type.
        var createInstance = typeof(Activator).GetMethods(Declared).Where(m => m.Name == nameof(Activator.CreateInstance) && !m.IsGenericMethod);
        foreach (var m in createInstance.Where(m => FirstParameter(m) == typeof(Type)))
            Add(new[] { m }, Before(CreationCheck(m.GetParameters())));
        Add(createInstance.Where(m => FirstParameter(m) == typeof(string)).Concat(Named(typeof(Activator), "CreateInstanceFrom")), Refused);
        Add(Named(typeof(RuntimeHelpers), nameof(RuntimeHelpers.GetUninitializedObject)), Before(FirstArgument));

        // Delegates: by a method object, or by a method name on a target object or type.
        foreach (var m in Named(typeof(Delegate), nameof(Delegate.CreateDelegate)))
            Add(new[] { m }, Before(DelegateCheck(m.GetParameters())));

        // By-name calls and type look-up.
        Add(Named(typeof(Type), nameof(Type.InvokeMember)), Before((g, s, b) =>
            g.CheckNamed(s[b].R as Type, s[b + 1].R as string, constructors: ((BindingFlags)(int)s[b + 2].I & BindingFlags.CreateInstance) != 0)));
        var getType = Named(typeof(Type), nameof(Type.GetType)).Where(m => m.IsStatic).ToArray();
        Add(getType.Where(m => m.GetParameters().All(p => p.ParameterType == typeof(string) || p.ParameterType == typeof(bool))), TypeByName);
        Add(getType.Where(m => m.GetParameters().Any(p => p.ParameterType.IsSubclassOf(typeof(Delegate)))), Refused);
        return table;
    }

    private static IEnumerable<MethodBase> Named(Type type, params string[] names) =>
        type.GetMethods(Declared).Where(m => names.Contains(m.Name));

    private static Type? FirstParameter(MethodBase m) => m.GetParameters() is [var first, ..] ? first.ParameterType : null;

    private static Wrapper Before(Check check) => (gate, _, original) => (s, b) =>
    {
        check(gate, s, b);
        original(s, b);
    };

    private static void Self(PolicyGate gate, Slot[] s, int b) => gate.CheckReflected(s[b].R as MemberInfo);

    private static void FirstArgument(PolicyGate gate, Slot[] s, int b) => gate.CheckReflected(s[b].R as Type);

    private static HostStub Refused(PolicyGate gate, MethodBase method, HostStub original)
    {
        string message = $"{PolicyGate.Describe(method)} resolves types through assembly names or resolvers and is not available to script code under a sandbox policy";
        return (_, _) => throw new MemberAccessException(message);
    }

    /// <summary>Type.GetType: a script type of that name first, otherwise the host's answer, which
    /// must be a type the policy permits.</summary>
    private static HostStub TypeByName(PolicyGate gate, MethodBase method, HostStub original) => (s, b) =>
    {
        if (gate.FindScriptType(s[b].R as string) is { } script)
        {
            s[b].R = script;
            s[b].I = 0;
            return;
        }
        original(s, b);
        gate.CheckReflected(s[b].R as Type);
    };

    /// <summary>Activator.CreateInstance(Type, ...): the type, and no host constructor that code
    /// outside its assembly could not call (the nonPublic flag or BindingFlags.NonPublic).</summary>
    private static Check CreationCheck(ParameterInfo[] ps)
    {
        int nonPublic = Array.FindIndex(ps, p => p.ParameterType == typeof(bool));
        int flags = Array.FindIndex(ps, p => p.ParameterType == typeof(BindingFlags));
        return (g, s, b) =>
        {
            var type = s[b].R as Type;
            g.CheckReflected(type);
            bool wantsHidden = (nonPublic >= 0 && s[b + nonPublic].I != 0) ||
                (flags >= 0 && ((BindingFlags)(int)s[b + flags].I & BindingFlags.NonPublic) != 0);
            if (wantsHidden && type is not null and not ScriptTypeInfo)
                throw new MemberAccessException($"the non-public constructors of {PolicyGate.Describe(type)} are outside the sandbox policy");
        };
    }

    /// <summary>The accessor a property read or write runs (the property itself when it has none).</summary>
    private static MemberInfo? Accessor(object? property, bool getter) => property is PropertyInfo p
        ? (getter ? p.GetGetMethod(nonPublic: true) : p.GetSetMethod(nonPublic: true)) ?? (MemberInfo)p
        : null;

    /// <summary>Delegate.CreateDelegate: the delegate type, then the method object or the named methods.</summary>
    private static Check DelegateCheck(ParameterInfo[] ps)
    {
        int method = Array.FindIndex(ps, p => p.ParameterType == typeof(MethodInfo));
        int name = Array.FindIndex(ps, p => p.ParameterType == typeof(string));
        bool onType = ps.Length > 1 && ps[1].ParameterType == typeof(Type);
        return (g, s, b) =>
        {
            g.CheckReflected(s[b].R as Type);
            if (method >= 0)
                g.CheckReflected(s[b + method].R as MemberInfo);
            else if (name >= 0)
                g.CheckNamed(onType ? s[b + 1].R as Type : TargetType(s[b + 1].R), s[b + name].R as string);
        };
    }

    /// <summary>The type whose methods a by-name delegate binds to; script objects keep their own behaviour.</summary>
    private static Type? TargetType(object? target) => target is null or IScriptObject ? null : target.GetType();
}
