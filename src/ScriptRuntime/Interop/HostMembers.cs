using System.Reflection;
using System.Reflection.Metadata;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>Finds the host member a script's member reference names, by name and signature
/// (with generic parameters compared by position), then closes it over the instance's types.</summary>
internal static class HostMembers
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
        BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static HostMethod FindMethod(TypeLoader loader, RtType parent, string name, MethodSignature<RtType> raw,
        MethodSignature<RtType> typed, RtType[] methodArgs)
    {
        if (parent is not HostType hostParent)
            throw ScriptErrors.Missing(null, $"cannot call {name} on {parent.FullName}");
        var type = hostParent.Type;
        var searchType = type.IsGenericType && !type.IsGenericTypeDefinition ? type.GetGenericTypeDefinition() : type;
        MethodBase? found = null;
        for (var t = searchType; t is not null && found is null; t = t.BaseType is { } b && b.IsGenericType ? b.GetGenericTypeDefinition() : t.BaseType)
        {
            IEnumerable<MethodBase> candidates = name == ".ctor"
                ? t.GetConstructors(All)
                : t.GetMethods(All).Where(m => m.Name == name);
            found = candidates.FirstOrDefault(m => SignatureMatches(m, raw));
            if (name == ".ctor")
                break;
        }
        if (found is null)
            throw ScriptErrors.Missing(null, $"missing host method {type.FullName}.{name}({string.Join(", ", raw.ParameterTypes.Select(p => p.FullName))})");
        var declaring = found.DeclaringType!;
        if (declaring.IsGenericTypeDefinition)
        {
            var closedDeclaring = ClosedBase(type, declaring);
            found = MethodBase.GetMethodFromHandle(found.MethodHandle, closedDeclaring.TypeHandle)!;
        }
        if (methodArgs.Length > 0)
        {
            try
            {
                found = ((MethodInfo)found).MakeGenericMethod(ErasedMethodArgs((MethodInfo)found, methodArgs));
            }
            catch (ArgumentException e)
            {
                throw ScriptErrors.Missing(null, $"cannot instantiate host method {type.FullName}.{name} over <{string.Join(", ", methodArgs.Select(a => a.FullName))}>: {e.Message}", e);
            }
        }
        found = MethodKeyComparer.Canonical(found);
        return new HostMethod(found, parent, typed.ParameterTypes.ToArray(), typed.ReturnType) { MethodArgs = methodArgs };
    }

    /// <summary>Host forms of generic method arguments. A script type stands for its erased host
    /// type, or for the interface its parameter is constrained to when the erased type does not
    /// satisfy the constraint (a script state machine passed to a task builder is seen as the
    /// host's IAsyncStateMachine, which its instances implement).</summary>
    private static Type[] ErasedMethodArgs(MethodInfo definition, RtType[] args)
    {
        var parameters = definition.GetGenericArguments();
        var result = new Type[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            result[i] = args[i].Erased;
            if (args[i] is ScriptType && i < parameters.Length)
            {
                var constraints = parameters[i].GetGenericParameterConstraints();
                var iface = constraints.FirstOrDefault(c => c.IsInterface && !c.ContainsGenericParameters);
                if (iface is not null && !iface.IsAssignableFrom(result[i]))
                    result[i] = iface;
            }
        }
        return result;
    }

    /// <summary>The closed form of a generic base (or the type itself) in a closed type's hierarchy.</summary>
    private static Type ClosedBase(Type closed, Type genericDefinition)
    {
        for (var t = closed; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == genericDefinition)
                return t;
        }
        foreach (var i in closed.GetInterfaces())
        {
            if (i.IsGenericType && i.GetGenericTypeDefinition() == genericDefinition)
                return i;
        }
        return genericDefinition;
    }

    private static bool SignatureMatches(MethodBase m, MethodSignature<RtType> raw)
    {
        var ps = m.GetParameters();
        if (ps.Length != raw.ParameterTypes.Length)
            return false;
        int genericCount = m.IsGenericMethodDefinition ? m.GetGenericArguments().Length : 0;
        if (genericCount != raw.GenericParameterCount)
            return false;
        if (m is MethodInfo mi && !Matches(raw.ReturnType, mi.ReturnType))
            return false;
        for (int i = 0; i < ps.Length; i++)
        {
            if (!Matches(raw.ParameterTypes[i], ps[i].ParameterType))
                return false;
        }
        return true;
    }

    /// <summary>Does a raw signature type (placeholders for generic parameters) denote the host type?</summary>
    private static bool Matches(RtType raw, Type host)
    {
        switch (raw)
        {
            case GenericParamType g:
                return host.IsGenericParameter && host.GenericParameterPosition == g.Index && host.IsGenericMethodParameter == g.IsMethodParam;
            case SzArrayType a:
                return host.IsSZArray && Matches(a.Element, host.GetElementType()!);
            case PointerType p:
                return (p.IsManaged ? host.IsByRef : host.IsPointer) && Matches(p.Element, host.GetElementType()!);
            case HostType { Definition: not null } gi:
                if (!host.IsGenericType || host.GetGenericTypeDefinition() != ((HostType)gi.Definition).Type)
                    return false;
                var hostArgs = host.GetGenericArguments();
                return hostArgs.Length == gi.GenericArgs.Length && gi.GenericArgs.Zip(hostArgs).All(p => Matches(p.First, p.Second));
            case ScriptType st:
                // Only members of host arrays of script elements (Get, Set, Address of T[,]) name
                // a script type in a host signature; the host sees the erased element.
                return host == st.Erased;
            case HostType h:
                if (h.Type == host)
                    return true;
                if (h.Type.IsArray && host.IsArray && h.Type.GetArrayRank() == host.GetArrayRank() && !h.Type.IsSZArray && !host.IsSZArray)
                    return Matches(new TypeLoaderless(h.Type.GetElementType()!).Raw, host.GetElementType()!);
                return false;
            default:
                return false;
        }
    }

    /// <summary>Element types of multi-dimensional arrays compare as plain host types.</summary>
    private readonly struct TypeLoaderless
    {
        public TypeLoaderless(Type t) => Raw = new HostType(t);

        public RtType Raw { get; }
    }
}
