using System.Reflection;
using System.Reflection.Metadata;
using ScriptRuntime.Execution;
using ScriptRuntime.Interop;
using ScriptRuntime.Loading;

namespace ScriptRuntime.TypeSystem;

/// <summary>A type defined in a script assembly: a definition, or an instance of a generic
/// definition. Its hierarchy, field layout, methods and dispatch tables are built on first use.</summary>
// Public: IScriptObject names it (emitted host classes keep it in a field) and the host walks
// script type hierarchies (FullName, IsInterface, BaseType, Interfaces); everything else is internal.
public sealed partial class ScriptType : RtType
{
    private readonly object _gate = new();
    /// <summary>
    /// Set as the last step of EnsureHierarchyCore, so a thread that reads true without taking
    /// _gate also sees the finished interfaces, proxy flag and adaptor.
    /// </summary>
    private volatile bool _hierarchyBuilt;
    private volatile bool _layoutBuilt;
    private volatile bool _dispatchBuilt;

    /// <summary>Creates a type definition.</summary>
    internal ScriptType(ModuleData module, TypeDefinitionHandle handle, ScriptType? declaringType)
    {
        Module = module;
        Handle = handle;
        var def = module.Reader.GetTypeDefinition(handle);
        Attributes = def.Attributes;
        Name = module.Reader.GetString(def.Name);
        // Metadata gives nested types no namespace of their own, so the encloser's is used; as the
        // encloser did the same, this is the outermost type's namespace.
        Namespace = declaringType?.Namespace ?? module.Reader.GetString(def.Namespace);
        DeclaringType = declaringType;
        GenericParamCount = def.GetGenericParameters().Count;
        GenericArgs = Array.Empty<RtType>();
        Definition = this;
        // Must come last: it reads Module and, through MetadataName, the name, namespace and
        // declaring type assigned above.
        ClassifyFromBase(def);
    }

    /// <summary>Creates an instance of a generic definition.</summary>
    private ScriptType(ScriptType definition, RtType[] args)
    {
        Module = definition.Module;
        Handle = definition.Handle;
        Attributes = definition.Attributes;
        Name = definition.Name;
        Namespace = definition.Namespace;
        DeclaringType = definition.DeclaringType;
        GenericParamCount = definition.GenericParamCount;
        GenericArgs = args;
        Definition = definition;
        Kind = definition.Kind;
        Prim = definition.Prim;
        IsEnum = definition.IsEnum;
        IsDelegate = definition.IsDelegate;
    }

    /// <summary>
    /// Creates a new object on each call. Types are compared by reference, so go through
    /// TypeLoader.Instantiate, which keeps one object per definition and argument list.
    /// </summary>
    internal ScriptType MakeInstance(RtType[] args)
    {
        if (GenericParamCount != args.Length)
            throw new BadImageFormatException($"{FullName} takes {GenericParamCount} type arguments, not {args.Length}");
        return new ScriptType(this, args);
    }

    internal ModuleData Module { get; }

    internal TypeDefinitionHandle Handle { get; }

    internal TypeAttributes Attributes { get; }

    internal string Name { get; }

    internal string Namespace { get; }

    /// <summary>The enclosing type of a nested type.</summary>
    internal ScriptType? DeclaringType { get; }

    internal int GenericParamCount { get; }

    /// <summary>The type arguments of an instance; empty for definitions.</summary>
    internal RtType[] GenericArgs { get; }

    /// <summary>The generic definition (itself for non-generic types and definitions).</summary>
    internal ScriptType Definition { get; }

    internal bool IsEnum { get; private set; }

    internal bool IsDelegate { get; private set; }

    public override bool IsInterface => (Attributes & TypeAttributes.Interface) != 0;

    internal bool IsAbstract => (Attributes & TypeAttributes.Abstract) != 0;

    internal bool IsBeforeFieldInit => (Attributes & TypeAttributes.BeforeFieldInit) != 0;

    internal bool IsGenericDefinition => GenericParamCount > 0 && GenericArgs.Length == 0;

    internal override bool IsOpen => IsGenericDefinition || GenericArgs.Any(a => a.IsOpen);

    /// <summary>Metadata name: "Ns.Name", "Ns.Outer/Inner"; generic instances add their arguments.</summary>
    internal string MetadataName => DeclaringType is not null ? DeclaringType.MetadataName + "/" + Name :
        Namespace.Length == 0 ? Name : Namespace + "." + Name;

    public override string FullName => GenericArgs.Length == 0 ? MetadataName :
        MetadataName + "[" + string.Join(",", GenericArgs.Select(a => a.FullName)) + "]";

    /// <summary>
    /// The method argument list is empty because a base type, interface or field signature cannot
    /// refer to a method's type parameters.
    /// </summary>
    internal GenericContext Context => new(GenericArgs, Array.Empty<RtType>());

    /// <summary>Value types and enums are decided by the base type's name alone, so that
    /// signatures can be classified before the hierarchy is resolved.</summary>
    private void ClassifyFromBase(TypeDefinition def)
    {
        Kind = SlotKind.Ref;
        if (def.BaseType.IsNil)
            return;
        var (ns, name) = Module.NameOfTypeToken(def.BaseType);
        if (ns != "System")
            return;
        if (name == "Enum")
        {
            IsEnum = true;
            // The slot kind follows the underlying type, so an enum over long is held as I8 and
            // not as a reference.
            var underlying = EnumUnderlyingType(def);
            (Kind, Prim) = HostType.Classify(underlying);
            EnumUnderlying = underlying;
        }
        else if (name == "ValueType" && MetadataName is not "System.Enum")
        {
            // System.Enum derives from ValueType but is itself a reference type, so a module that
            // defines it must leave it as Ref.
            Kind = SlotKind.ScriptStruct;
        }
        else if (name is "MulticastDelegate" or "Delegate")
        {
            IsDelegate = true;
        }
    }

    /// <summary>For enums: the type of the instance field value__.</summary>
    internal Type? EnumUnderlying { get; private set; }

    /// <summary>
    /// The named members of an enum are static literals, so the first non-static field is the one
    /// that holds the value. With no such field the result is int.
    /// </summary>
    private Type EnumUnderlyingType(TypeDefinition def)
    {
        foreach (var fh in def.GetFields())
        {
            var f = Module.Reader.GetFieldDefinition(fh);
            if ((f.Attributes & FieldAttributes.Static) != 0)
                continue;
            var t = f.DecodeSignature(Module.Signatures, GenericContext.Empty);
            return t.Erased;
        }
        return typeof(int);
    }

    // ---- Hierarchy ----

    private RtType? _baseType;
    private RtType[] _interfaces = Array.Empty<RtType>();
    private Type _erased = typeof(object);
    private Type? _hostBase;

    /// <summary>The base type (null for interfaces and System.Object itself).</summary>
    public RtType? BaseType { get { EnsureBase(); return _baseType; } }

    /// <summary>Every interface the type implements, including inherited ones.</summary>
    public RtType[] Interfaces { get { EnsureHierarchy(); return _interfaces; } }

    /// <summary>The nearest host class in the base chain other than object (null when none).</summary>
    internal Type? HostBase { get { EnsureBase(); return _hostBase; } }

    internal override Type Erased { get { EnsureBase(); return _erased; } }

    /// <summary>True when instances must be real host objects of a generated class (derived from a
    /// host class or implementing host interfaces).</summary>
    internal bool NeedsProxy { get { EnsureHierarchy(); return _needsProxy; } }

    private bool _needsProxy;

    private Hosting.CrossBindingAdaptor? _adaptor;

    /// <summary>The cross-binding adaptor whose companions stand for instances in host code, or null.
    /// Instances of such a class are plain script objects.</summary>
    internal Hosting.CrossBindingAdaptor? Adaptor { get { EnsureHierarchy(); return _adaptor; } }

    private volatile bool _baseBuilt;
    /// <summary>
    /// Breaks the recursion when resolving the base needs this type's own Erased. For class Node :
    /// List&lt;Node&gt;, closing the host list asks for Node.Erased while the flag is set, gets the
    /// initial object, and the base closes as List&lt;object&gt;.
    /// </summary>
    private bool _buildingBase;

    /// <summary>Resolves the base type, the host base and the erased type; interfaces (whose
    /// arguments may name this very type, as IEquatable of a record does) come afterwards.</summary>
    private void EnsureBase()
    {
        if (!(_baseBuilt || _buildingBase))
            Module.Guard(EnsureBaseCore);
    }

    private void EnsureBaseCore()
    {
        if (_baseBuilt || _buildingBase)
            return;
        lock (_gate)
        {
            if (_baseBuilt || _buildingBase)
                return;
            _buildingBase = true;
            try
            {
                var def = Module.Reader.GetTypeDefinition(Handle);
                _baseType = def.BaseType.IsNil ? null : Module.ResolveType(def.BaseType, Context);
                _hostBase = _baseType switch
                {
                    ScriptType s => s.HostBase,
                    HostType h when h.Type != typeof(object) && h.Type != typeof(ValueType) && h.Type != typeof(Enum) => h.Type,
                    _ => null,
                };
                if (IsDelegate)
                    _hostBase = null;
                _erased = Kind switch
                {
                    SlotKind.I4 or SlotKind.I8 or SlotKind.R8 when IsEnum && GenericArgs.Length == 0 && !IsGenericDefinition => Interop.ProxyBuilder.EnumOf(this),
                    // An enum nested in a generic class (Outer<int>.Kind): one host enum for every
                    // instantiation, since an enum's members cannot depend on the type arguments.
                    SlotKind.I4 or SlotKind.I8 or SlotKind.R8 when IsEnum && GenericArgs.Length > 0 && !IsOpen => Interop.ProxyBuilder.EnumOf(Definition),
                    SlotKind.I4 or SlotKind.I8 or SlotKind.R8 => EnumUnderlying ?? typeof(int),
                    SlotKind.ScriptStruct => typeof(object),
                    _ when IsInterface => typeof(object),
                    _ when IsDelegate => typeof(Delegate),
                    _ => _hostBase ?? typeof(object),
                };
                _baseBuilt = true;
            }
            finally
            {
                _buildingBase = false;
            }
        }
    }

    private void EnsureHierarchy()
    {
        if (!_hierarchyBuilt)
            Module.Guard(EnsureHierarchyCore);
    }

    private void EnsureHierarchyCore()
    {
        if (_hierarchyBuilt)
            return;
        EnsureBase();
        lock (_gate)
        {
            if (_hierarchyBuilt)
                return;
            // Asked again while building it: the type is its own base or interface, directly or
            // through others (ECMA-335 II.22.37 forbids the cycle); following it would not end.
            if (_buildingHierarchy)
                throw new BadImageFormatException($"type {FullName} inherits from itself: its base types or interfaces form a cycle");
            _buildingHierarchy = true;
            try
            {
                BuildHierarchy();
            }
            finally
            {
                _buildingHierarchy = false;
            }
        }
    }

    private bool _buildingHierarchy;

    private void BuildHierarchy()
    {
        var def = Module.Reader.GetTypeDefinition(Handle);
        var ctx = Context;
        var all = new List<RtType>();
        if (_baseType is ScriptType sb)
            all.AddRange(sb.Interfaces);
        else if (_baseType is HostType hb)
            all.AddRange(hb.Type.GetInterfaces().Select(i => Module.Domain.Types.Host(i)));
        _interfaces = all.Distinct().ToArray();
        foreach (var ih in def.GetInterfaceImplementations())
        {
            var iface = Module.ResolveType(Module.Reader.GetInterfaceImplementation(ih).Interface, ctx);
            AddInterface(all, iface);
        }
        _interfaces = all.Distinct().ToArray();
        _needsProxy = !IsInterface && Kind == SlotKind.Ref && !IsDelegate &&
            (_hostBase is not null || _interfaces.Any(i => i is HostType));
        if (Kind == SlotKind.ScriptStruct && _interfaces.Any(i => i is HostType))
            _needsProxy = true;
        if (_needsProxy && Kind == SlotKind.Ref)
        {
            var hostInterfaces = _interfaces.OfType<HostType>().Select(h => h.Type).ToArray();
            _adaptor = Module.Domain.Configuration.AdaptorFor(_hostBase, hostInterfaces);
            if (_adaptor is not null)
                _needsProxy = false;
        }
        _hierarchyBuilt = true;
    }

    /// <summary>
    /// Adds the interface with everything it inherits. It may add duplicates, which the caller
    /// removes.
    /// </summary>
    private void AddInterface(List<RtType> all, RtType iface)
    {
        all.Add(iface);
        if (iface is ScriptType s)
            all.AddRange(s.Interfaces);
        else if (iface is HostType h)
            all.AddRange(h.Type.GetInterfaces().Select(i => Module.Domain.Types.Host(i)));
    }

    /// <summary>True when this type is <paramref name="other"/>, derives from it or implements it.</summary>
    internal bool IsSubtypeOf(RtType other)
    {
        if (ReferenceEquals(this, other))
            return true;
        if (other is HostType h && (h.Type == typeof(object) || (Kind == SlotKind.ScriptStruct && h.Type == typeof(ValueType)) || (IsEnum && (h.Type == typeof(Enum) || h.Type == typeof(ValueType)))))
            return true;
        for (RtType? b = BaseType; b is not null; b = (b as ScriptType)?.BaseType)
        {
            if (ReferenceEquals(b, other))
                return true;
            if (b is HostType hb && other is HostType ho && ho.Type.IsAssignableFrom(hb.Type))
                return true;
            if (b is HostType)
                break;
        }
        foreach (var i in Interfaces)
        {
            if (ReferenceEquals(i, other))
                return true;
            if (i is HostType hi && other is HostType oi && oi.Type == hi.Type)
                return true;
        }
        return false;
    }

    internal override bool IsInstance(object o)
    {
        if (o is IScriptObject so)
            return so.ScriptType.IsSubtypeOf(this);
        if (IsEnum)
            return o.GetType() == Erased;
        if (IsDelegate)
            return o is Delegate d && d.GetType() == Erased;
        return false;
    }

    internal override RtType Substitute(TypeLoader loader, RtType[] typeArgs, RtType[] methodArgs)
    {
        if (!IsOpen)
            return this;
        if (IsGenericDefinition)
            return loader.Instantiate(this, typeArgs.Length >= GenericParamCount ? typeArgs[..GenericParamCount] : typeArgs);
        return loader.Instantiate(Definition, GenericArgs.Select(a => a.Substitute(loader, typeArgs, methodArgs)).ToArray());
    }
}
