/*
 * Decides which method body runs when a virtual or interface method is called on an instance of
 * this script type. EnsureDispatch builds three tables once under _gate: the slot array, the
 * interface map and the map of overridden host virtuals. The build needs the finished layout and
 * starts from the base script type's tables, so it recurses up the chain of script bases.
 * ResolveVirtual then only looks up: script class methods by slot, interface methods and host
 * virtuals by key. The tables hold generic method definitions, and ResolveVirtual instantiates the
 * one found with the type arguments of the call.
 */
using System.Reflection;
using System.Reflection.Metadata;
using ScriptRuntime.Interop;

namespace ScriptRuntime.TypeSystem;

// Virtual tables, interface maps and host overrides (ECMA-335 II.10.3, II.12.2).
public sealed partial class ScriptType
{
    /// <summary>
    /// The position of an entry equals the VTableSlot of the method that introduced it, and an
    /// override keeps that position in derived types.
    /// </summary>
    private RtMethod[] _vtable = Array.Empty<RtMethod>();
    /// <summary>
    /// Keys are ScriptMethod definitions for script interfaces and canonical host methods for host
    /// interfaces, hence the object key type.
    /// </summary>
    private readonly Dictionary<object, RtMethod> _interfaceMap = new(MethodKeyComparer.Instance);
    private readonly Dictionary<MethodBase, ScriptMethod> _hostOverrides = new(MethodKeyComparer.Instance);

    /// <summary>Virtual slots: inherited script slots first, then new ones.</summary>
    internal RtMethod[] VTable { get { EnsureDispatch(); return _vtable; } }

    /// <summary>Script methods that override virtual methods of host base classes, keyed by the
    /// host method's base definition.</summary>
    internal IReadOnlyDictionary<MethodBase, ScriptMethod> HostOverrides { get { EnsureDispatch(); return _hostOverrides; } }

    /// <summary>The implementation of a virtual or interface method for an instance of this type,
    /// or null when the script does not implement it (a host base implementation then applies).</summary>
    internal RtMethod? ResolveVirtual(RtMethod declared)
    {
        // Building this type also builds its script bases, which gives their methods the
        // VTableSlot values read below.
        EnsureDispatch();
        if (declared is ScriptMethod sm)
        {
            // An instance of a generic method copies VTableSlot when it is made, so the slot is
            // read from the definition, which the build updates.
            var definition = sm.Definition;
            RtMethod? target = null;
            if (sm.Owner.IsInterface)
            {
                if (!_interfaceMap.TryGetValue(definition, out target))
                    target = FindVariantInterfaceImpl(sm);
                // A non-abstract interface method without an entry runs its own default body; an
                // abstract one leaves the result null.
                if (target is null && !definition.IsAbstract)
                    target = definition;
            }
            else if (definition.VTableSlot >= 0 && definition.VTableSlot < _vtable.Length)
            {
                target = _vtable[definition.VTableSlot];
            }
            else
            {
                // Methods that are not virtual keep slot -1 and land here: the declared method is
                // its own target.
                target = definition;
            }
            if (target is ScriptMethod ts && sm.MethodArgs.Length > 0)
                return ts.Instantiate(sm.MethodArgs);
            return target;
        }
        if (declared is HostMethod hm)
        {
            var method = hm.Method;
            if (method.DeclaringType is { IsInterface: true })
            {
                // A generic host call arrives with its type arguments filled in, while the map is
                // keyed by the definition; the arguments go back on through Instantiate.
                var key = method.IsGenericMethod ? ((MethodInfo)method).GetGenericMethodDefinition() : method;
                if (_interfaceMap.TryGetValue(key, out var t))
                    return t is ScriptMethod ts && method.IsGenericMethod ? ts.Instantiate(hm.MethodArgs) : t;
                return null;
            }
            if (hm.BaseDefinition is { } baseDef)
            {
                var key = baseDef.IsGenericMethod ? baseDef.GetGenericMethodDefinition() : baseDef;
                if (_hostOverrides.TryGetValue(key, out var o))
                    return method.IsGenericMethod ? o.Instantiate(hm.MethodArgs) : o;
            }
        }
        return null;
    }

    /// <summary>An interface instance that differs only by variant arguments (IEnumerable of a
    /// base type): match by definition and name.</summary>
    private RtMethod? FindVariantInterfaceImpl(ScriptMethod declared)
    {
        foreach (var (key, impl) in _interfaceMap)
        {
            // Type arguments are not compared: the first entry with the same interface definition
            // and method handle is taken, whatever its arguments are.
            if (key is ScriptMethod km && km.Owner.Definition == declared.Owner.Definition && km.Handle == declared.Handle)
                return impl;
        }
        return null;
    }

    private void EnsureDispatch()
    {
        // This check takes no lock; EnsureDispatchCore repeats it under _gate, so threads arriving
        // together build the tables once.
        if (!_dispatchBuilt)
            Module.Guard(EnsureDispatchCore);
    }

    private void EnsureDispatchCore()
    {
        if (_dispatchBuilt)
            return;
        // The loops below read _methods, which is empty until the layout is built.
        EnsureLayout();
        lock (_gate)
        {
            if (_dispatchBuilt)
                return;
            var vtable = new List<RtMethod>();
            if (BaseType is ScriptType sb)
            {
                // Base entries are copied first, so a slot number from a base type points at the
                // same virtual method here. Writing to the list leaves the base's own array
                // unchanged.
                vtable.AddRange(sb.VTable);
                foreach (var (k, v) in sb.HostOverrides)
                    _hostOverrides[k] = v;
            }
            foreach (var m in _methods)
            {
                if (!m.IsVirtual)
                    continue;
                int slot = -1;
                // A newslot method skips the search for something to override and is appended,
                // even if an inherited method has the same signature.
                if (!m.IsNewSlot)
                {
                    // The search runs from the end so that, where a base type hid a method with a
                    // newslot one of the same signature, the latest of them is overridden.
                    for (int i = vtable.Count - 1; i >= 0; i--)
                    {
                        if (vtable[i] is ScriptMethod v && v.SignatureEquals(m))
                        {
                            slot = i;
                            break;
                        }
                    }
                    // The host is searched only when no script slot matched. Such a method gets a
                    // host override entry and also a slot of its own, through which further
                    // derived script types override it.
                    if (slot < 0 && FindHostVirtual(m) is { } hostBase)
                        _hostOverrides[hostBase] = m;
                }
                if (slot < 0)
                {
                    slot = vtable.Count;
                    vtable.Add(m);
                }
                else
                {
                    vtable[slot] = m;
                }
                m.VTableSlot = slot;
            }
            // This follows the loop above because explicit overrides find their target by
            // VTableSlot, and because they must win over matches by signature. Interface
            // declarations are passed over here and handled in BuildInterfaceMap.
            var explicitImpls = ReadMethodImpls();
            foreach (var (decl, body) in explicitImpls)
            {
                if (decl is ScriptMethod ds && !ds.Owner.IsInterface && ds.VTableSlot >= 0 && ds.VTableSlot < vtable.Count)
                    vtable[ds.VTableSlot] = body;
                else if (decl is HostMethod dh && dh.BaseDefinition is { } bd && !(dh.Method.DeclaringType?.IsInterface ?? false))
                    _hostOverrides[bd] = body;
            }
            // A host virtual that an inherited script method overrides is overridden again by
            // whatever now fills that method's slot.
            foreach (var key in _hostOverrides.Keys.ToArray())
            {
                // Example: a base overrides ToString in slot 0 and this type overrides it again.
                // The signature match replaced slot 0 without searching the host, so the copied
                // entry still names the base's method until it is redirected here.
                var inherited = _hostOverrides[key];
                if (inherited.VTableSlot >= 0 && inherited.VTableSlot < vtable.Count && vtable[inherited.VTableSlot] is ScriptMethod now)
                    _hostOverrides[key] = now;
            }
            _vtable = vtable.ToArray();
            BuildInterfaceMap(explicitImpls);
            // The flag is set last, since readers test it without the lock and must not find the
            // tables half built.
            _dispatchBuilt = true;
        }
    }

    private void BuildInterfaceMap(List<(RtMethod Decl, ScriptMethod Body)> explicitImpls)
    {
        if (BaseType is ScriptType sb)
        {
            // Inherited entries go in first, so implementations found for this type replace them
            // and the rest stay in force.
            foreach (var (k, v) in sb._interfaceMapView())
                _interfaceMap[k] = v;
        }
        foreach (var iface in Interfaces)
        {
            if (iface is ScriptType si)
            {
                foreach (var im in si.Methods)
                {
                    if (im.IsStatic || !im.IsVirtual)
                        continue;
                    // An explicit implementation wins over a public method of the same signature.
                    // Without a match FirstOrDefault yields a default tuple whose Body is null,
                    // which lets the public search run.
                    var impl = explicitImpls.FirstOrDefault(e => e.Decl is ScriptMethod d && ReferenceEquals(d.Definition, im)).Body
                        ?? FindPublicImpl(im.Name, im.Params, im.Return, im.GenericParamCount);
                    if (impl is not null)
                        _interfaceMap[im] = impl;
                    else if (!_interfaceMap.ContainsKey(im) && !im.IsAbstract)
                        _interfaceMap[im] = im;
                }
            }
            else if (iface is HostType hi)
            {
                // Reflection lists only the methods an interface declares itself, not those of
                // interfaces it extends.
                foreach (var im in hi.Type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                {
                    var key = MethodKeyComparer.Canonical(im);
                    var impl = explicitImpls.FirstOrDefault(e => e.Decl is HostMethod d && MethodKeyComparer.Instance.Equals(MethodKeyComparer.Canonical(d.Method), key)).Body
                        ?? FindPublicImpl(im.Name, im.GetParameters().Select(p => p.ParameterType).ToArray(), im.ReturnType, im.IsGenericMethodDefinition ? im.GetGenericArguments().Length : 0);
                    // With no match nothing is written: an inherited entry stays, and otherwise
                    // ResolveVirtual returns null.
                    if (impl is not null)
                        _interfaceMap[key] = impl;
                }
            }
        }
    }

    private IEnumerable<KeyValuePair<object, RtMethod>> _interfaceMapView()
    {
        // A derived type reads the map through here so that it is complete before being copied.
        EnsureDispatch();
        return _interfaceMap;
    }

    /// <summary>The public virtual method of this type or its script bases matching a script interface method.</summary>
    private ScriptMethod? FindPublicImpl(string name, RtType[] parameters, RtType ret, int genericCount)
    {
        // The walk goes from the most derived type upwards and ends at the first base that is not
        // a script type.
        for (var t = this; t is not null; t = t.BaseType as ScriptType)
        {
            foreach (var m in t._methods)
            {
                // Types are interned, so comparing references compares type identity.
                if (m.IsVirtual && m.Name == name && m.GenericParamCount == genericCount &&
                    ReferenceEquals(m.Return, ret) && m.Params.AsSpan().SequenceEqual(parameters) &&
                    (m.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Public)
                    return m;
            }
        }
        return null;
    }

    /// <summary>The public virtual method matching a host interface method, comparing erased types.</summary>
    private ScriptMethod? FindPublicImpl(string name, Type[] parameters, Type ret, int genericCount)
    {
        for (var t = this; t is not null; t = t.BaseType as ScriptType)
        {
            foreach (var m in t._methods)
            {
                if (m.IsVirtual && m.Name == name && m.GenericParamCount == genericCount &&
                    (m.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Public &&
                    HostSignatureMatches(m, parameters, ret))
                    return m;
            }
        }
        return null;
    }

    private static bool HostSignatureMatches(ScriptMethod m, Type[] parameters, Type ret)
    {
        if (m.Params.Length != parameters.Length)
            return false;
        if (!ErasedMatches(m.Return, ret))
            return false;
        for (int i = 0; i < parameters.Length; i++)
        {
            if (!ErasedMatches(m.Params[i], parameters[i]))
                return false;
        }
        return true;
    }

    private static bool ErasedMatches(RtType scriptType, Type hostType)
    {
        // A position that involves a generic parameter on either side matches anything, leaving
        // the name, the counts and the other positions to decide. Elsewhere the erased type must
        // be identical: a script enum over int matches a host int parameter, but not long.
        if (hostType.ContainsGenericParameters)
            return true;
        if (scriptType.IsOpen)
            return true;
        return scriptType.Erased == hostType;
    }

    /// <summary>A virtual method of a host base class (or object) that a script method overrides.</summary>
    private MethodBase? FindHostVirtual(ScriptMethod m)
    {
        var host = HostBase ?? typeof(object);
        foreach (var hm in host.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            // Final methods cannot be overridden. Non-public ones are included in the search
            // because protected virtuals such as Finalize can be.
            if (!hm.IsVirtual || hm.IsFinal || hm.Name != m.Name)
                continue;
            if (hm.DeclaringType is { IsInterface: true })
                continue;
            if (HostSignatureMatches(m, hm.GetParameters().Select(p => p.ParameterType).ToArray(), hm.ReturnType))
            {
                // The entry is keyed by the method that first declared the virtual, so an override
                // of ToString found on a host subclass is stored under Object.ToString, and
                // ResolveVirtual looks it up by base definition too.
                var baseDef = hm.GetBaseDefinition();
                return MethodKeyComparer.Canonical(baseDef.IsGenericMethod ? baseDef.GetGenericMethodDefinition() : baseDef);
            }
        }
        return null;
    }

    /// <summary>Explicit overrides of the MethodImpl table (ECMA-335 II.22.27).</summary>
    private List<(RtMethod Decl, ScriptMethod Body)> ReadMethodImpls()
    {
        var list = new List<(RtMethod, ScriptMethod)>();
        var def = Module.Reader.GetTypeDefinition(Handle);
        foreach (var ih in def.GetMethodImplementations())
        {
            var impl = Module.Reader.GetMethodImplementation(ih);
            var body = Module.ResolveMethod(impl.MethodBody, Context) as ScriptMethod;
            var decl = Module.ResolveMethod(impl.MethodDeclaration, Context);
            // The definition of the body is stored, as elsewhere in the tables. The declaration
            // stays as resolved, so BuildInterfaceMap compares through its Definition or canonical
            // form.
            if (body is not null)
                list.Add((decl, body.Definition));
        }
        return list;
    }
}
