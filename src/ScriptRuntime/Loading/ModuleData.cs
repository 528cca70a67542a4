using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Loading;

/// <summary>One loaded script assembly: its metadata reader, its type definitions and the
/// resolution of its tokens (ECMA-335 II.22) to interpreter types, methods and fields.</summary>
internal sealed partial class ModuleData
{
    /// <summary>
    /// Indexed by metadata row number. Rows start at 1, so slot 0 stays empty and the array is one
    /// longer than the table.
    /// </summary>
    private readonly ScriptType[] _typeDefs;
    /// <summary>
    /// Filled by Index during Load and only read afterwards, which is why lookups take no lock. A
    /// nested type is keyed by its outer name, a slash and its own name, as in Outer/Inner.
    /// </summary>
    private readonly Dictionary<string, ScriptType> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Read and written under _gate, since references are resolved on demand.
    /// </summary>
    private readonly Dictionary<TypeReferenceHandle, RtType> _typeRefs = new();
    private readonly Dictionary<EntityHandle, object> _members = new();
    /// <summary>
    /// Guards the filling of _typeDefs and the use of _typeRefs. GetTypeDef enters it again for an
    /// enclosing type while holding it, which works because C# locks are reentrant.
    /// </summary>
    private readonly object _gate = new();

    private ModuleData(ScriptDomain domain, byte[] image, PEReader pe, MetadataReader reader)
    {
        Domain = domain;
        Image = image;
        Pe = pe;
        Reader = reader;
        // An image may lack an assembly definition, and reading one would then fail, so a fixed
        // name is used in messages.
        Name = reader.IsAssembly ? reader.GetString(reader.GetAssemblyDefinition().Name) : "<module>";
        Signatures = new SignatureProvider(this);
        _typeDefs = new ScriptType[reader.TypeDefinitions.Count + 1];
    }

    public ScriptDomain Domain { get; }

    public byte[] Image { get; }

    /// <summary>
    /// Must stay open for as long as the module is used, because GetFieldData reads from it after
    /// loading.
    /// </summary>
    public PEReader Pe { get; }

    public MetadataReader Reader { get; }

    public string Name { get; }

    /// <summary>
    /// Load leaves this null; whoever creates the module's assembly object has to set it before
    /// anything reads it.
    /// </summary>
    public ScriptAssembly Assembly { get; set; } = null!;

    internal SignatureProvider Signatures { get; }

    /// <summary>Reads and checks an image; every fault of the image becomes a <see cref="ScriptLoadException"/>.</summary>
    public static ModuleData Load(ScriptDomain domain, byte[] image)
    {
        string what = "the assembly image";
        try
        {
            var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata)
                throw new ScriptLoadException(ScriptErrorKind.MalformedInput, $"{what} ({image.Length} bytes) is not a managed assembly: it has no CLI metadata");
            var reader = pe.GetMetadataReader();
            if (reader.IsAssembly)
                what = $"assembly '{reader.GetString(reader.GetAssemblyDefinition().Name)}'";
            var module = new ModuleData(domain, image, pe, reader);
            module.Index();
            module.Validate();
            return module;
        }
        catch (ScriptLoadException)
        {
            throw;
        }
        catch (Exception e) when (ScriptErrors.IsWrappable(e))
        {
            // A damaged image, or a fault of the loader's own code (reported as such).
            throw ScriptErrors.Load(what, e);
        }
    }

    /// <summary>Creates the type definitions and the name index.</summary>
    private void Index()
    {
        foreach (var th in Reader.TypeDefinitions)
            GetTypeDef(th);
        // A second pass, because by now the first has filled each slot from 1 up and none can be
        // null.
        for (int row = 1; row < _typeDefs.Length; row++)
        {
            var t = _typeDefs[row];
            // The pseudo type that holds global members is kept out of the name index but keeps
            // its slot, so its tokens still resolve. A nested type that happens to have this name
            // is indexed.
            if (t.Name == "<Module>" && t.DeclaringType is null)
                continue;
            // With duplicate names the lowest row wins, and the later type can be reached by token
            // but not by name.
            _byName.TryAdd(t.MetadataName, t);
        }
    }

    /// <summary>Touches every table a run can reach (names, signatures, method bodies), so that a
    /// damaged image fails here rather than in the middle of a run.</summary>
    private void Validate()
    {
        foreach (var mh in Reader.MethodDefinitions)
        {
            var m = Reader.GetMethodDefinition(mh);
            Reader.GetString(m.Name);
            // This checks that the blob can be located, not that its content decodes; a bad
            // signature inside it shows up later, when it is decoded.
            Reader.GetBlobReader(m.Signature);
            int rva = m.RelativeVirtualAddress;
            // Address 0 marks a method without an IL body, such as an abstract one, so there is
            // nothing to read.
            if (rva != 0)
            {
                var body = Pe.GetMethodBody(rva);
                // The results are dropped on purpose: asking for them makes the reader walk the
                // body, and a damaged one throws here.
                body.GetILReader();
                body.GetILBytes();
                _ = body.ExceptionRegions.Length;
                if (!body.LocalSignature.IsNil)
                    Reader.GetStandaloneSignature(body.LocalSignature);
            }
        }
        foreach (var fh in Reader.FieldDefinitions)
        {
            var f = Reader.GetFieldDefinition(fh);
            Reader.GetString(f.Name);
            Reader.GetBlobReader(f.Signature);
        }
        foreach (var rh in Reader.TypeReferences)
        {
            var r = Reader.GetTypeReference(rh);
            Reader.GetString(r.Name);
            Reader.GetString(r.Namespace);
        }
        foreach (var mr in Reader.MemberReferences)
        {
            var r = Reader.GetMemberReference(mr);
            Reader.GetString(r.Name);
            Reader.GetBlobReader(r.Signature);
        }
        foreach (var ar in Reader.AssemblyReferences)
            Reader.GetAssemblyReference(ar).GetAssemblyName();
        foreach (var th in Reader.TypeDefinitions)
        {
            var t = Reader.GetTypeDefinition(th);
            Reader.GetString(t.Name);
            Reader.GetString(t.Namespace);
        }
        // Type specifications are walked by row number, from 1 up to and including the table's
        // count.
        for (int row = 1; row <= Reader.GetTableRowCount(TableIndex.TypeSpec); row++)
            Reader.GetBlobReader(Reader.GetTypeSpecification(MetadataTokens.TypeSpecificationHandle(row)).Signature);
    }

    public IEnumerable<string> TypeNames => _byName.Keys;

    /// <summary>
    /// Lists what can be called without an instance or type arguments: generic types, generic
    /// methods and static constructors are left out.
    /// </summary>
    public IEnumerable<(string Type, string Method)> StaticMethods =>
        _byName.Values.Where(t => t.GenericParamCount == 0)
            .SelectMany(t => t.Methods.Where(m => m.IsStatic && m.GenericParamCount == 0 && m.Name != ".cctor")
                .Select(m => (t.MetadataName, m.Name)));

    public ScriptType? FindTypeByName(string name) => _byName.GetValueOrDefault(name);

    public ScriptType GetTypeDef(TypeDefinitionHandle handle)
    {
        int row = MetadataTokens.GetRowNumber(handle);
        // A nil handle has row 0 and is refused here along with rows past the end of the table.
        if (row <= 0 || row >= _typeDefs.Length)
            throw new BadImageFormatException($"type definition row {row} out of range");
        if (_typeDefs[row] is { } t)
            return t;
        lock (_gate)
        {
            // Another thread may have created the type between the first look and the lock.
            // Without this second look one row could get two ScriptType objects, and code that
            // compares types by reference, such as RawEquals, would see them as different.
            if (_typeDefs[row] is { } again)
                return again;
            var def = Reader.GetTypeDefinition(handle);
            var declaring = def.GetDeclaringType();
            // Must come before the recursive call below: on a circular chain that recursion would
            // not end, and a stack overflow cannot be caught.
            if (!declaring.IsNil) CheckNestingEnds(handle);
            var outer = declaring.IsNil ? null : GetTypeDef(declaring);
            return _typeDefs[row] = new ScriptType(this, handle, outer);
        }
    }

    /// <summary>A damaged nested-class table can make a type enclose itself (A in B in A); the chain
    /// of enclosing types must end within the number of types, or the image is refused.</summary>
    private void CheckNestingEnds(TypeDefinitionHandle handle)
    {
        var current = handle;
        for (int steps = 0; !current.IsNil; steps++)
        {
            // A valid chain visits each type at most once. With two types the array length is 3,
            // so A in B in A reaches step 3 and is refused, while a proper chain of two ends at
            // step 2.
            if (steps >= _typeDefs.Length)
                throw new BadImageFormatException($"type definition row {MetadataTokens.GetRowNumber(handle)} is nested in itself");
            current = Reader.GetTypeDefinition(current).GetDeclaringType();
        }
    }

    /// <summary>Namespace and name of a type token without resolving it (for classifying bases).</summary>
    public (string Ns, string Name) NameOfTypeToken(EntityHandle handle)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                var d = Reader.GetTypeDefinition((TypeDefinitionHandle)handle);
                return (Reader.GetString(d.Namespace), Reader.GetString(d.Name));
            case HandleKind.TypeReference:
                var r = Reader.GetTypeReference((TypeReferenceHandle)handle);
                return (Reader.GetString(r.Namespace), Reader.GetString(r.Name));
            default:
                // A type specification has no single name, so callers get empty strings and not an
                // exception.
                return ("", "");
        }
    }

    // ---- Types ----

    /// <summary>A type token; under a sandbox policy the host types it names must be permitted.</summary>
    public RtType ResolveType(EntityHandle handle, GenericContext context)
    {
        var type = Guard(() => ResolveTypeCore(handle, context));
        // The policy is asked outside Guard, so its refusal is not reported as damaged metadata.
        // It is asked on each call, also when the type came from a cache.
        Domain.Configuration.Gate?.CheckType(type);
        return type;
    }

    /// <summary>
    /// Has neither Guard nor policy check; ResolveType adds both, and ResolveParent calls this
    /// directly and leaves the check to the member.
    /// </summary>
    private RtType ResolveTypeCore(EntityHandle handle, GenericContext context) => handle.Kind switch
    {
        HandleKind.TypeDefinition => GetTypeDef((TypeDefinitionHandle)handle),
        HandleKind.TypeReference => ResolveTypeRef((TypeReferenceHandle)handle),
        HandleKind.TypeSpecification => ResolveTypeSpec((TypeSpecificationHandle)handle, context),
        _ => throw new BadImageFormatException($"token 0x{MetadataTokens.GetToken(handle):X8} is not a type"),
    };

    /// <summary>
    /// Decoded anew on each call, because the result depends on the generic arguments in the
    /// context.
    /// </summary>
    public RtType ResolveTypeSpec(TypeSpecificationHandle handle, GenericContext context) =>
        Reader.GetTypeSpecification(handle).DecodeSignature(Signatures, context);

    public RtType ResolveTypeRef(TypeReferenceHandle handle)
    {
        lock (_gate)
        {
            if (_typeRefs.TryGetValue(handle, out var known))
                return known;
        }
        // Runs without the lock, so two threads may resolve the same reference and the later
        // result is stored. A failure throws before the store, so nothing is cached and the next
        // call tries again.
        var resolved = ResolveTypeRefUncached(handle);
        lock (_gate)
            _typeRefs[handle] = resolved;
        return resolved;
    }

    private RtType ResolveTypeRefUncached(TypeReferenceHandle handle)
    {
        var r = Reader.GetTypeReference(handle);
        string ns = Reader.GetString(r.Namespace);
        string name = Reader.GetString(r.Name);
        if (name.Length == 0)
            throw new BadImageFormatException($"type reference 0x{MetadataTokens.GetToken(handle):X8} has no name");
        string full = ns.Length == 0 ? name : ns + "." + name;
        var scope = r.ResolutionScope;
        switch (scope.Kind)
        {
            case HandleKind.TypeReference:
                CheckEnclosingChain(handle);
                var outer = ResolveTypeRef((TypeReferenceHandle)scope);
                if (outer is ScriptType so)
                    return so.Module.FindTypeByName(so.MetadataName + "/" + name) ?? throw Missing($"nested type {name} of {so.FullName}");
                var nested = ((HostType)outer).Type.GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic)
                    ?? throw Missing($"host type {outer.FullName}+{name}");
                return Domain.Types.Host(nested);
            case HandleKind.ModuleDefinition:
            case HandleKind.ModuleReference:
                return FindTypeByName(full) ?? throw Missing($"type {full} in {Name}");
            case HandleKind.AssemblyReference:
                var aref = Reader.GetAssemblyReference((AssemblyReferenceHandle)scope);
                var asmName = aref.GetAssemblyName();
                if (string.IsNullOrEmpty(asmName.Name))
                    throw new BadImageFormatException($"the assembly reference of type reference {full} has no name");
                if (Domain.Types.FindModule(asmName.Name ?? "") is { } scriptModule)
                    return scriptModule.FindTypeByName(full) ?? throw Missing($"type {full} in script assembly {scriptModule.Name}");
                var host = Domain.Types.FindHostAssembly(asmName) ?? throw Missing($"assembly {asmName.Name} (needed for {full})");
                var type = host.GetType(full, throwOnError: false) ?? throw Missing($"host type {full} in {host.GetName().Name}");
                return Domain.Types.Host(type);
            default:
                throw new BadImageFormatException($"type reference {full} has an invalid resolution scope");
        }
    }

    /// <summary>A type reference whose chain of enclosing type references comes back to it would
    /// be resolved without end (ECMA-335 II.22.38: the chain ends at a module or assembly).</summary>
    private void CheckEnclosingChain(TypeReferenceHandle handle)
    {
        var seen = new HashSet<TypeReferenceHandle> { handle };
        for (var scope = Reader.GetTypeReference(handle).ResolutionScope; scope.Kind == HandleKind.TypeReference;)
        {
            var outer = (TypeReferenceHandle)scope;
            if (!seen.Add(outer))
                throw new BadImageFormatException($"type reference 0x{MetadataTokens.GetToken(handle):X8} is nested in itself: its enclosing type references form a cycle");
            scope = Reader.GetTypeReference(outer).ResolutionScope;
        }
    }

    internal static ScriptExecutionException Missing(string what) => ScriptErrors.Missing(null, $"missing {what}");

    /// <summary>Exceptions that reading damaged metadata raises (from the reader, from
    /// reflection over names it produced, or from our own checks).</summary>
    internal static bool IsMetadataFault(Exception e) => e is BadImageFormatException or ArgumentException or
        InvalidOperationException or IndexOutOfRangeException or OverflowException or InvalidCastException or
        TypeLoadException or MissingMemberException or FileLoadException or NotSupportedException or KeyNotFoundException;

    /// <summary>Runs a metadata-reading step; a fault of the image becomes a clear runtime error.</summary>
    internal void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (IsMetadataFault(e))
        {
            throw ScriptErrors.From(Name, e);
        }
    }

    internal T Guard<T>(Func<T> step)
    {
        try
        {
            return step();
        }
        catch (Exception e) when (IsMetadataFault(e))
        {
            throw ScriptErrors.From(Name, e);
        }
    }

    /// <summary>The type arguments of a type as seen by signatures: script-level ones for
    /// instances, the host arguments for closed host generics.</summary>
    internal static RtType[] TypeArgsOf(RtType type, TypeLoader loader) => type switch
    {
        ScriptType s => s.GenericArgs,
        HostType { Definition: not null } h => h.GenericArgs,
        HostType h when h.Type.IsGenericType && !h.Type.IsGenericTypeDefinition => h.Type.GetGenericArguments().Select(loader.Host).ToArray(),
        _ => Array.Empty<RtType>(),
    };

    /// <summary>Bytes of a field with an RVA (array initializers and span constants).</summary>
    public byte[] GetFieldData(FieldDefinitionHandle handle, int size)
    {
        var f = Reader.GetFieldDefinition(handle);
        int rva = f.GetRelativeVirtualAddress();
        if (rva == 0)
            throw new BadImageFormatException($"field {Reader.GetString(f.Name)} has no data");
        // The block runs from the address to the end of its section, so it is usually longer than
        // the field. A shorter one means the data is cut off, and exactly size bytes are copied.
        var block = Pe.GetSectionData(rva);
        if (block.Length < size)
            throw new BadImageFormatException($"field {Reader.GetString(f.Name)} data is truncated");
        return block.GetContent(0, size).ToArray();
    }

    /// <summary>The declared size of a field's type (class layout or primitive size).</summary>
    public int GetFieldDataSize(FieldDefinitionHandle handle)
    {
        var f = Reader.GetFieldDefinition(handle);
        var type = f.DecodeSignature(Signatures, GenericContext.Empty);
        // Array initializer data is typed as a struct whose layout states the size: three ints
        // need a struct of size 12. Without a layout entry the size is 0.
        if (type is ScriptType st)
            return Reader.GetTypeDefinition(st.Handle).GetLayout().Size;
        // Small constants are stored in a field of primitive type, so the size follows from the
        // type; long and double take the last case.
        return type.Prim switch
        {
            Prim.Bool or Prim.I1 or Prim.U1 => 1,
            Prim.Char or Prim.I2 or Prim.U2 => 2,
            Prim.I4 or Prim.U4 or Prim.R4 => 4,
            _ => 8,
        };
    }
}
