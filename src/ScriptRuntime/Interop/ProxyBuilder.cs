using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using ScriptRuntime.Execution;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>Generates the host class that instances of a script type are when the type derives
/// from a host class or implements host interfaces: it derives from the nearest host base,
/// implements the host interfaces and IScriptObject, and forwards every overridden or implemented
/// member into the interpreter. The class has the script type's full name, so host code (and
/// exception reports) see the script's names.</summary>
internal static class ProxyBuilder
{
    /// <summary>
    /// GetOrAdd runs its factory outside any lock, so two threads may both build a class for one
    /// script type; one result is stored and both callers receive it. A factory that throws stores
    /// nothing, so the next request tries again.
    /// </summary>
    private static readonly ConcurrentDictionary<ScriptType, Type> Proxies = new();
    /// <summary>
    /// Shared by the generated classes of all script types and guarded by locking the list itself.
    /// An index is a constant inside emitted code, so entries must not be removed or reordered.
    /// </summary>
    private static readonly List<ScriptMethod> Targets = new();
    private static readonly ConcurrentDictionary<string, ModuleBuilder> Modules = new();

    /// <summary>The proxy class of a script type (built on first use).</summary>
    public static Type ProxyOf(ScriptType type) => Proxies.GetOrAdd(type, t =>
    {
        try
        {
            return Build(t);
        }
        catch (Exception e) when (e is NotSupportedException or TypeLoadException or ArgumentException or InvalidOperationException or BadImageFormatException)
        {
            throw ScriptErrors.Wrap(t.Module.Name, $"cannot make a host class for script type {t.FullName} (base {t.HostBase?.FullName ?? "object"})", e);
        }
    });

    /// <summary>A real host enum type for a script enum (see <see cref="ScriptEnums"/>).</summary>
    public static Type EnumOf(ScriptType type) => ScriptEnums.Of(type);

    internal static bool HasAttribute(ScriptType type, string ns, string name)
    {
        var reader = type.Module.Reader;
        foreach (var h in reader.GetTypeDefinition(type.Handle).GetCustomAttributes())
        {
            var ctor = reader.GetCustomAttribute(h).Constructor;
            if (ctor.Kind == System.Reflection.Metadata.HandleKind.MemberReference)
            {
                var parent = reader.GetMemberReference((System.Reflection.Metadata.MemberReferenceHandle)ctor).Parent;
                if (type.Module.NameOfTypeToken(parent) == (ns, name))
                    return true;
            }
        }
        return false;
    }

    internal static ModuleBuilder ModuleFor(ScriptType type, string kind = "Proxies") =>
        Modules.GetOrAdd(type.Module.Name + "#" + RuntimeHelpers.GetHashCode(type.Module) + "#" + kind, _ =>
        {
            var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(type.Module.Name + "." + kind), AssemblyBuilderAccess.RunAndCollect);
            GeneratedAssemblies.TryAdd(assembly.GetName().Name!, 0);
            return assembly.DefineDynamicModule(type.Module.Name);
        });

    // By name: the types a dynamic assembly makes report a runtime assembly object of their own,
    // not the builder.
    private static readonly ConcurrentDictionary<string, byte> GeneratedAssemblies = new();

    /// <summary>True for a host type this builder made to stand for a script type (a script
    /// enum's real enum, a script class's host class): such types are script code's own.</summary>
    public static bool IsGenerated(Type type) =>
        type.Assembly.IsDynamic && type.Assembly.GetName().Name is { } name && GeneratedAssemblies.ContainsKey(name);

    internal static string UniqueName(ModuleBuilder module, string name)
    {
        string unique = name;
        for (int n = 1; module.GetType(unique) is not null; n++)
            unique = name + "`" + n;
        return unique;
    }

    /// <summary>An uninitialized instance bound to its script type and fresh fields.</summary>
    public static IScriptObject Create(ScriptType type, Slot[] fields)
    {
        // No constructor runs here, so the host base's fields stay zeroed until the script
        // constructor calls the base constructor. Attach has to come first, because ScriptType and
        // Fields are null before it.
        var o = (IScriptObject)RuntimeHelpers.GetUninitializedObject(ProxyOf(type));
        o.Attach(type, fields);
        return o;
    }

    /// <summary>Entry of the generated forwarders: runs target #id with the proxy as this.</summary>
    internal static object? Invoke(object self, int id, object?[] args)
    {
        // The lock covers only the lookup. Script code runs after it is released, so a long call
        // does not hold up other threads that register or call methods.
        ScriptMethod m;
        lock (Targets)
            m = Targets[id];
        return Interpreter.Current(m.Owner.Module.Domain).InvokeFromHost(m, self, args);
    }

    private static int Register(ScriptMethod m)
    {
        // Adding and reading the count share one lock, so the returned index belongs to this
        // method. Nothing is merged: a script method forwarded from two host methods takes two
        // entries.
        lock (Targets)
        {
            Targets.Add(m);
            return Targets.Count - 1;
        }
    }

    private static Type Build(ScriptType type)
    {
        var module = ModuleFor(type);
        var parent = type.HostBase ?? typeof(object);
        var interfaces = type.Interfaces.OfType<HostType>().Select(h => h.Type).Where(i => i.IsInterface && (i.IsPublic || i.IsNestedPublic || i.IsVisible)).Distinct().ToList();
        // Host sorting of erased (object) arrays and lists asks for the non-generic IComparable:
        // a script IComparable<T> answers it too.
        var genericComparable = interfaces.FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IComparable<>));
        if (genericComparable is not null && !interfaces.Contains(typeof(IComparable)) && !typeof(IComparable).IsAssignableFrom(parent))
            interfaces.Add(typeof(IComparable));
        var implemented = interfaces.Append(typeof(IScriptObject)).ToArray();
        TypeBuilder tb;
        List<TypeBuilder>? holders = null;
        if (type.DeclaringType is null)
        {
            lock (module)
                tb = module.DefineType(UniqueName(module, type.FullName), TypeAttributes.Public | TypeAttributes.Class, parent, implemented);
        }
        else
        {
            // A nested script class is a real nested type (so that host code, Exception.ToString
            // included, sees the name Outer+Inner), inside stand-ins of its enclosing classes in an
            // assembly of its own: a stand-in takes no members once made.
            holders = EnclosingStandIns(type);
            tb = holders[^1].DefineNestedType(type.Name, TypeAttributes.NestedPublic | TypeAttributes.Class, parent, implemented);
        }
        // Instances are made uninitialised and the script constructor calls the host base
        // constructor itself, so the class needs no constructor of the base's shape.
        tb.DefineConstructor(MethodAttributes.Private, CallingConventions.Standard, Type.EmptyTypes).GetILGenerator().Emit(OpCodes.Ret);
        var typeField = tb.DefineField("__scriptType", typeof(ScriptType), FieldAttributes.Private);
        var fieldsField = tb.DefineField("__scriptFields", typeof(Slot[]), FieldAttributes.Private);
        ImplementScriptObject(tb, typeField, fieldsField);

        var done = new HashSet<MethodInfo>();
        foreach (var (hostMethod, script) in type.HostOverrides)
        {
            if (hostMethod is MethodInfo mi && mi.IsVirtual && !mi.IsFinal && !mi.IsGenericMethodDefinition && mi.DeclaringType!.IsAssignableFrom(parent))
            {
                var target = FindOverridable(parent, mi);
                if (target is not null && done.Add(target))
                    Forward(tb, target, script, explicitImpl: false);
            }
        }
        if (type.IsValueType)
            ValueSemantics(tb, done);
        foreach (var iface in interfaces)
        {
            foreach (var im in iface.GetMethods())
            {
                if (im.IsStatic || im.IsGenericMethodDefinition)
                    continue;
                var impl = type.ResolveVirtual(new HostMethod(im, new HostType(iface), Array.Empty<RtType>(), new HostType(im.ReturnType))) as ScriptMethod;
                if (impl is null && iface == typeof(IComparable) && genericComparable is not null)
                    impl = type.ResolveVirtual(new HostMethod(genericComparable.GetMethod("CompareTo")!, new HostType(genericComparable), Array.Empty<RtType>(), new HostType(typeof(int)))) as ScriptMethod;
                if (impl is not null)
                    Forward(tb, im, impl, explicitImpl: true);
                else if (!im.DeclaringType!.IsAssignableFrom(parent) && im.IsAbstract)
                    Throwing(tb, im);
            }
        }
        foreach (var holder in holders ?? [])
            holder.CreateType();
        return tb.CreateType();
    }

    private static int _nestedSerial;

    /// <summary>Empty public classes named like the enclosing script types of a nested one,
    /// outermost first.</summary>
    private static List<TypeBuilder> EnclosingStandIns(ScriptType type)
    {
        var enclosing = new List<ScriptType>();
        for (var outer = type.DeclaringType; outer is not null; outer = outer.DeclaringType)
            enclosing.Insert(0, outer);
        var module = ModuleFor(type, "Nested" + Interlocked.Increment(ref _nestedSerial));
        const TypeAttributes standIn = TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class;
        var holders = new List<TypeBuilder> { module.DefineType(enclosing[0].FullName, TypeAttributes.Public | standIn) };
        foreach (var outer in enclosing.Skip(1))
            holders.Add(holders[^1].DefineNestedType(outer.Name, TypeAttributes.NestedPublic | standIn));
        return holders;
    }

    /// <summary>A script struct boxed as its host class compares and hashes by value, as
    /// ValueType does, unless the script overrides Equals or GetHashCode (then forwarded above).</summary>
    private static void ValueSemantics(TypeBuilder tb, HashSet<MethodInfo> done)
    {
        // Without NewSlot, a method with the same name and signature takes over the inherited
        // virtual slot, so no explicit override link is needed.
        const MethodAttributes attrs = MethodAttributes.Public | MethodAttributes.Virtual | MethodAttributes.HideBySig;
        var equals = typeof(object).GetMethod(nameof(Equals), new[] { typeof(object) })!;
        if (!done.Contains(equals))
        {
            var il = tb.DefineMethod(nameof(Equals), attrs, typeof(bool), new[] { typeof(object) }).GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, typeof(ProxyEntry).GetMethod(nameof(ProxyEntry.ValueEquals))!);
            il.Emit(OpCodes.Ret);
        }
        var hash = typeof(object).GetMethod(nameof(GetHashCode), Type.EmptyTypes)!;
        if (!done.Contains(hash))
        {
            var il = tb.DefineMethod(nameof(GetHashCode), attrs, typeof(int), Type.EmptyTypes).GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, typeof(ProxyEntry).GetMethod(nameof(ProxyEntry.ValueHash))!);
            il.Emit(OpCodes.Ret);
        }
    }

    /// <summary>
    /// Finds the version of a virtual method that the host base exposes, or null if it is sealed or
    /// not accessible. The argument must be the first definition of its slot, because
    /// GetBaseDefinition goes back that far; an override from a class in between would not match.
    /// </summary>
    private static MethodInfo? FindOverridable(Type parent, MethodInfo baseDefinition)
    {
        foreach (var m in parent.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            // Handles are compared because MethodInfo objects for one method can differ by the
            // type they were obtained through. Private and internal methods are passed over: a
            // class in another assembly cannot override them.
            if (m.IsVirtual && !m.IsFinal && m.GetBaseDefinition().MethodHandle == baseDefinition.MethodHandle &&
                (m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly))
                return m;
        }
        return null;
    }

    private static void ImplementScriptObject(TypeBuilder tb, FieldInfo typeField, FieldInfo fieldsField)
    {
        const MethodAttributes attrs = MethodAttributes.Public | MethodAttributes.Virtual | MethodAttributes.Final |
            MethodAttributes.HideBySig | MethodAttributes.NewSlot;
        var getType = tb.DefineMethod("get_ScriptType", attrs, typeof(ScriptType), Type.EmptyTypes);
        var il = getType.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, typeField);
        il.Emit(OpCodes.Ret);
        tb.DefineMethodOverride(getType, typeof(IScriptObject).GetProperty(nameof(IScriptObject.ScriptType))!.GetMethod!);
        var getFields = tb.DefineMethod("get_Fields", attrs, typeof(Slot[]), Type.EmptyTypes);
        il = getFields.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, fieldsField);
        il.Emit(OpCodes.Ret);
        tb.DefineMethodOverride(getFields, typeof(IScriptObject).GetProperty(nameof(IScriptObject.Fields))!.GetMethod!);
        var attach = tb.DefineMethod("Attach", attrs, typeof(void), new[] { typeof(ScriptType), typeof(Slot[]) });
        il = attach.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, typeField);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Stfld, fieldsField);
        il.Emit(OpCodes.Ret);
        tb.DefineMethodOverride(attach, typeof(IScriptObject).GetMethod(nameof(IScriptObject.Attach))!);
        ImplementProperty(tb, nameof(IScriptObject.ElementArray), typeof(object[]));
        ImplementProperty(tb, nameof(IScriptObject.ElementIndex), typeof(int));
        ImplementProperty(tb, nameof(IScriptObject.ElementStamp), typeof(long));
    }

    /// <summary>A property of IScriptObject over a private field of its own.</summary>
    private static void ImplementProperty(TypeBuilder tb, string name, Type type)
    {
        const MethodAttributes attrs = MethodAttributes.Private | MethodAttributes.Virtual | MethodAttributes.Final |
            MethodAttributes.HideBySig | MethodAttributes.NewSlot;
        var field = tb.DefineField("__" + name, type, FieldAttributes.Private);
        var property = typeof(IScriptObject).GetProperty(name)!;
        var get = tb.DefineMethod("get_" + name, attrs, type, Type.EmptyTypes);
        var il = get.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Ret);
        tb.DefineMethodOverride(get, property.GetMethod!);
        var set = tb.DefineMethod("set_" + name, attrs, typeof(void), new[] { type });
        il = set.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        tb.DefineMethodOverride(set, property.SetMethod!);
    }

    /// <summary>Defines a method with the host signature whose body calls the script method.</summary>
    private static void Forward(TypeBuilder tb, MethodInfo host, ScriptMethod script, bool explicitImpl)
    {
        var ps = host.GetParameters();
        // By-reference values and ref structs cannot be put in the object array that carries the
        // arguments, nor come back as an object result, so no forwarder is made for such
        // signatures.
        if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike) || host.ReturnType.IsByRef || host.ReturnType.IsByRefLike)
        {
            Throwing(tb, host);
            return;
        }
        // An interface implementation is private and gets a new slot, while a class override keeps
        // the host method's accessibility and reuses its slot. The accessibility must carry over,
        // since an override may not narrow it.
        var attrs = MethodAttributes.Virtual | MethodAttributes.HideBySig |
            (explicitImpl ? MethodAttributes.Private | MethodAttributes.Final | MethodAttributes.NewSlot : host.Attributes & MethodAttributes.MemberAccessMask);
        // The qualified name keeps implementations of equally named members of different
        // interfaces apart.
        string name = explicitImpl ? host.DeclaringType!.FullName + "." + host.Name : host.Name;
        var mb = tb.DefineMethod(name, attrs, host.ReturnType, ps.Select(p => p.ParameterType).ToArray());
        var il = mb.GetILGenerator();
        // Builds the call ProxyEntry.Invoke(this, id, args). The id is fixed in the code now, so
        // the forwarder needs no lookup by name when it runs.
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldc_I4, Register(script));
        il.Emit(OpCodes.Ldc_I4, ps.Length);
        il.Emit(OpCodes.Newarr, typeof(object));
        // Dup keeps the array on the stack for the next round, since each store consumes one
        // reference. Argument 0 is this, so parameter i is argument i + 1: a call M(5, "a") fills
        // the array with a boxed 5 and then "a".
        for (int i = 0; i < ps.Length; i++)
        {
            il.Emit(OpCodes.Dup);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldarg, i + 1);
            if (ps[i].ParameterType.IsValueType)
                il.Emit(OpCodes.Box, ps[i].ParameterType);
            il.Emit(OpCodes.Stelem_Ref);
        }
        il.Emit(OpCodes.Call, typeof(ProxyEntry).GetMethod(nameof(ProxyEntry.Invoke))!);
        // Invoke leaves an object on the stack in all cases, so a void method must discard it
        // before returning. A null result passes the cast to a reference type, but unboxing null
        // to a value type that is not nullable throws NullReferenceException.
        if (host.ReturnType == typeof(void))
            il.Emit(OpCodes.Pop);
        else if (host.ReturnType.IsValueType)
            il.Emit(OpCodes.Unbox_Any, host.ReturnType);
        else
            il.Emit(OpCodes.Castclass, host.ReturnType);
        il.Emit(OpCodes.Ret);
        // The qualified name does not match the interface member, so without this link the runtime
        // would not find the implementation.
        if (explicitImpl)
            tb.DefineMethodOverride(mb, host);
    }

    /// <summary>
    /// Defines a body that throws NotSupportedException when called. The failure is thereby put off
    /// from building the class to using that one member, and the rest of the type still works for
    /// host code.
    /// </summary>
    private static void Throwing(TypeBuilder tb, MethodInfo host)
    {
        var mb = tb.DefineMethod(host.DeclaringType!.FullName + "." + host.Name,
            MethodAttributes.Private | MethodAttributes.Virtual | MethodAttributes.Final | MethodAttributes.NewSlot | MethodAttributes.HideBySig,
            host.ReturnType, host.GetParameters().Select(p => p.ParameterType).ToArray());
        var il = mb.GetILGenerator();
        il.Emit(OpCodes.Ldstr, $"script type does not implement {host.DeclaringType.Name}.{host.Name} for host callers");
        il.Emit(OpCodes.Newobj, typeof(NotSupportedException).GetConstructor(new[] { typeof(string) })!);
        il.Emit(OpCodes.Throw);
        if (host.DeclaringType.IsInterface)
            tb.DefineMethodOverride(mb, host);
    }
}

/// <summary>The public entry that generated classes (in their own dynamic assembly) call.</summary>
// Public: called by the IL of the host classes emitted at run time, which live in an assembly of
// their own and can only call public members.
public static class ProxyEntry
{
    /// <summary>Runs the script method registered as <paramref name="id"/> with <paramref name="self"/> as this.</summary>
    public static object? Invoke(object self, int id, object?[] args) => ProxyBuilder.Invoke(self, id, args);

    /// <summary>ValueType.Equals of a boxed script struct that does not override it (field by field).</summary>
    public static bool ValueEquals(object self, object? other) => ObjectMethods.ValueEquals((IScriptObject)self, other);

    /// <summary>ValueType.GetHashCode of a boxed script struct that does not override it.</summary>
    public static int ValueHash(object self) => ObjectMethods.ValueHash((IScriptObject)self);
}
