/*
 * Hands out one shared object per type, so that other code can compare types by reference, as
 * ScriptType.IsSubtypeOf does; a generic instance built without going through here would fail
 * those checks. Instantiate looks up the definition with its arguments, then builds a missing
 * instance through ScriptType.MakeInstance or MakeHostInstance. ScriptType.Substitute comes back
 * to it to replace type parameters with real arguments. Array, by-ref and pointer types are cached
 * on their element type instead, under one lock. Assembly lookups are separate and keep their own
 * cache by simple name.
 */
using System.Collections.Concurrent;
using System.Reflection;
using ScriptRuntime.Loading;

namespace ScriptRuntime.TypeSystem;

/// <summary>Interns the types of a domain (host types, arrays, pointers, generic instances) and
/// resolves assembly references to script modules or host assemblies.</summary>
internal sealed class TypeLoader
{
    private readonly ScriptDomain _domain;
    private readonly ConcurrentDictionary<Type, HostType> _host = new();
    private readonly ConcurrentDictionary<InstanceKey, RtType> _instances = new();
    /// <summary>
    /// Parameters are known by position alone, so the first type parameter of every generic
    /// definition is the same object. Indexes 0 to 63 exist.
    /// </summary>
    private readonly GenericParamType[] _typeParams = Enumerable.Range(0, 64).Select(i => new GenericParamType(i, false)).ToArray();
    private readonly GenericParamType[] _methodParams = Enumerable.Range(0, 64).Select(i => new GenericParamType(i, true)).ToArray();
    private readonly object _gate = new();

    internal TypeLoader(ScriptDomain domain) => _domain = domain;

    internal ScriptDomain Domain => _domain;

    /// <summary>The interned view of a host type.</summary>
    public HostType Host(Type type) => _host.GetOrAdd(type, t => new HostType(t));

    public RtType ArrayOf(RtType element)
    {
        // The lock makes the check and the store one step; without it two threads could each get a
        // different array type for the same element.
        lock (_gate)
            return element.ArrayOfCache ??= new SzArrayType(element);
    }

    public RtType ByRefOf(RtType element)
    {
        lock (_gate)
            return element.ByRefCache ??= new PointerType(element, managed: true);
    }

    public RtType PointerOf(RtType element)
    {
        lock (_gate)
            return element.PointerCache ??= new PointerType(element, managed: false);
    }

    public RtType GenericParam(int index, bool isMethod)
    {
        var table = isMethod ? _methodParams : _typeParams;
        // The casts turn a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends.
        if ((uint)index >= (uint)table.Length)
            throw new BadImageFormatException($"generic parameter index {index} out of range");
        return table[index];
    }

    /// <summary>A generic instance of a script or host generic definition.</summary>
    public RtType Instantiate(RtType definition, RtType[] args)
    {
        // The key and a script instance's GenericArgs both hold this very array, so it must not
        // change after the call.
        var key = new InstanceKey(definition, args);
        if (_instances.TryGetValue(key, out var found))
            return found;
        RtType created = definition switch
        {
            ScriptType st => st.MakeInstance(args),
            HostType ht => MakeHostInstance(ht, args),
            _ => throw new BadImageFormatException($"{definition.FullName} is not a generic type definition"),
        };
        // Threads may race to build the same instance; the first one stored is returned to all of
        // them and the others are dropped.
        return _instances.GetOrAdd(key, created);
    }

    private RtType MakeHostInstance(HostType definition, RtType[] args)
    {
        if (!definition.Type.IsGenericTypeDefinition)
            throw new BadImageFormatException($"{definition.FullName} is not a generic type definition");
        // A script struct erases to object, which Nullable's struct constraint refuses, so this
        // case must come before MakeGenericType.
        if (definition.Type == typeof(Nullable<>) && args is [ScriptType { Kind: SlotKind.ScriptStruct } value])
            return new NullableScriptType(value);
        if (args.Any(a => a.IsOpen))
            return new HostType(definition.Type, definition, args);
        Type closed;
        try
        {
            closed = definition.Type.MakeGenericType(args.Select(a => a.Erased).ToArray());
        }
        catch (ArgumentException e)
        {
            throw ScriptErrors.Missing(null, $"cannot instantiate host type {definition.FullName} over <{string.Join(", ", args.Select(a => a.FullName))}>: {e.Message}", e);
        }
        // Entirely host arguments give the plain interned host type.
        if (args.All(a => a is HostType || a is SzArrayType { Element: HostType } || a is PointerType))
            return Host(closed);
        // Erasure loses script arguments: lists of two script classes without a host base both
        // close to List<object>. Each therefore gets its own HostType carrying its real arguments,
        // kept unique by Instantiate.
        return new HostType(closed, definition, args);
    }

    // ---- Assemblies ----

    /// <summary>A script module of the domain with that simple name, or null.</summary>
    internal ModuleData? FindModule(string name) =>
        _domain.Modules.FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// A failed lookup is stored as null too, so an assembly loaded later under that name is not
    /// found. Version and culture play no part in the key.
    /// </summary>
    private readonly ConcurrentDictionary<string, Assembly?> _hostAssemblies = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A host assembly by name: already loaded in the process, or loaded by name.</summary>
    internal Assembly? FindHostAssembly(AssemblyName name) => _hostAssemblies.GetOrAdd(name.Name ?? "", _ =>
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (string.Equals(a.GetName().Name, name.Name, StringComparison.OrdinalIgnoreCase))
                return a;
        }
        try
        {
            return Assembly.Load(new AssemblyName(name.Name!));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    });

    private readonly record struct InstanceKey(RtType Definition, RtType[] Args)
    {
        /// <summary>
        /// The generated record equality would compare the argument arrays by reference, and a
        /// fresh array with the same arguments would never match.
        /// </summary>
        public bool Equals(InstanceKey other) => ReferenceEquals(Definition, other.Definition) && Args.AsSpan().SequenceEqual(other.Args);

        public override int GetHashCode()
        {
            // Hashes by identity over the elements, not the array, so that keys equal by the rule
            // above share a hash.
            var h = new HashCode();
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Definition));
            foreach (var a in Args)
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a));
            return h.ToHashCode();
        }
    }
}
