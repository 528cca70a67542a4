using System.Reflection;
using System.Reflection.Metadata;
using ScriptRuntime.Execution;
using ScriptRuntime.Loading;

namespace ScriptRuntime.TypeSystem;

/// <summary>A method defined in a script type (for generic types and methods: one object per
/// instance, with its signature substituted). Its body is translated on first call.</summary>
internal sealed class ScriptMethod : RtMethod
{
    private readonly Dictionary<InstanceArgs, ScriptMethod> _instances = new();

    internal ScriptMethod(ScriptType owner, MethodDefinitionHandle handle, RtType[] methodArgs, ScriptMethod? definition)
    {
        Owner = owner;
        Handle = handle;
        var reader = owner.Module.Reader;
        var def = reader.GetMethodDefinition(handle);
        Attributes = def.Attributes;
        ImplAttributes = def.ImplAttributes;
        _name = reader.GetString(def.Name);
        GenericParamCount = def.GetGenericParameters().Count;
        MethodArgs = methodArgs;
        Definition = definition ?? this;
        IsStatic = (Attributes & MethodAttributes.Static) != 0;
        IsVirtual = (Attributes & MethodAttributes.Virtual) != 0;
        IsAbstract = (Attributes & MethodAttributes.Abstract) != 0;
        IsConstructor = _name is ".ctor" or ".cctor";
        var sig = def.DecodeSignature(owner.Module.Signatures, new GenericContext(owner.GenericArgs, methodArgs));
        Params = sig.ParameterTypes.ToArray();
        Return = sig.ReturnType;
    }

    private readonly string _name;

    public override string Name => _name;

    public ScriptType Owner { get; }

    public override RtType DeclaringType => Owner;

    internal MethodDefinitionHandle Handle { get; }

    public MethodAttributes Attributes { get; }

    public MethodImplAttributes ImplAttributes { get; }

    public int GenericParamCount { get; }

    /// <summary>The method's own type arguments (empty for non-generic methods and definitions).</summary>
    public RtType[] MethodArgs { get; }

    /// <summary>The generic method definition this is an instance of (itself otherwise).</summary>
    public ScriptMethod Definition { get; }

    public bool IsNewSlot => (Attributes & MethodAttributes.NewSlot) != 0;

    public bool IsGenericDefinition => GenericParamCount > 0 && MethodArgs.Length == 0;

    /// <summary>Index in the owner's virtual table (-1 for non-virtual methods).</summary>
    public int VTableSlot { get; internal set; } = -1;

    /// <summary>The translated body; null until the first call.</summary>
    internal CompiledBody? Body;

    /// <summary>Set while a call must first run the owner's type initializer.</summary>
    internal bool NeedsClassInit;

    internal GenericContext Context => new(Owner.GenericArgs, MethodArgs);

    /// <summary>The instance of a generic method definition for the given arguments.</summary>
    internal ScriptMethod Instantiate(RtType[] args)
    {
        if (GenericParamCount != args.Length)
            throw new BadImageFormatException($"{this} takes {GenericParamCount} type arguments, not {args.Length}");
        lock (_instances)
        {
            var key = new InstanceArgs(args);
            if (!_instances.TryGetValue(key, out var m))
            {
                m = new ScriptMethod(Owner, Handle, args, this) { VTableSlot = VTableSlot };
                m.NeedsClassInit = NeedsClassInit;
                _instances[key] = m;
            }
            return m;
        }
    }

    /// <summary>The instances of this generic method definition made so far.</summary>
    internal ScriptMethod[] Instances
    {
        get
        {
            lock (_instances)
                return _instances.Values.ToArray();
        }
    }

    /// <summary>The signature with generic parameters left as placeholders, for matching member references.</summary>
    internal (RtType[] Params, RtType Return) RawSignature
    {
        get
        {
            if (_raw is null)
            {
                var def = Owner.Module.Reader.GetMethodDefinition(Handle);
                var sig = def.DecodeSignature(Owner.Module.Signatures, GenericContext.Empty);
                _raw = (sig.ParameterTypes.ToArray(), sig.ReturnType);
            }
            return _raw.Value;
        }
    }

    private (RtType[], RtType)? _raw;

    /// <summary>Same name and same parameter and return types (for override matching).</summary>
    internal bool SignatureEquals(ScriptMethod other) =>
        Name == other.Name && GenericParamCount == other.GenericParamCount &&
        ReferenceEquals(Return, other.Return) && Params.AsSpan().SequenceEqual(other.Params);

    public override string ToString() => $"{Owner.FullName}.{Name}";

    private readonly record struct InstanceArgs(RtType[] Args)
    {
        public bool Equals(InstanceArgs other) => Args.AsSpan().SequenceEqual(other.Args);

        public override int GetHashCode()
        {
            var h = new HashCode();
            foreach (var a in Args)
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a));
            return h.ToHashCode();
        }
    }
}
