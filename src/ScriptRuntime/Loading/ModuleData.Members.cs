using ScriptRuntime.Interop;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Loading;

// Method and field tokens: definitions, member references (script or host) and method specs.
internal sealed partial class ModuleData
{
    private const BindingFlags AllMembers = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
        BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>A method token (MethodDef, MemberRef or MethodSpec) in a generic context; under a
    /// sandbox policy a host method, its type and its generic arguments must be permitted.</summary>
    public RtMethod ResolveMethod(EntityHandle handle, GenericContext context)
    {
        var method = Guard(() => ResolveMethodCore(handle, context));
        Domain.Configuration.Gate?.CheckMethod(method);
        return method;
    }

    private RtMethod ResolveMethodCore(EntityHandle handle, GenericContext context)
    {
        switch (handle.Kind)
        {
            case HandleKind.MethodDefinition:
                var mh = (MethodDefinitionHandle)handle;
                var owner = GetTypeDef(Reader.GetMethodDefinition(mh).GetDeclaringType());
                if (owner.GenericParamCount > 0 && context.TypeArgs.Length == owner.GenericParamCount)
                    owner = (ScriptType)Domain.Types.Instantiate(owner, context.TypeArgs);
                return owner.GetMethod(mh);
            case HandleKind.MemberReference:
                return ResolveMethodRef((MemberReferenceHandle)handle, context, Array.Empty<RtType>());
            case HandleKind.MethodSpecification:
                var instantiation = Reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                var args = instantiation.DecodeSignature(Signatures, context).ToArray();
                if (instantiation.Method.Kind == HandleKind.MemberReference)
                    return ResolveMethodRef((MemberReferenceHandle)instantiation.Method, context, args);
                var generic = ResolveMethod(instantiation.Method, context);
                return generic is ScriptMethod sm ? sm.Instantiate(args)
                    : throw new BadImageFormatException("method specification of a non-generic method");
            default:
                throw new BadImageFormatException($"token 0x{MetadataTokens.GetToken(handle):X8} is not a method");
        }
    }

    private RtMethod ResolveMethodRef(MemberReferenceHandle handle, GenericContext context, RtType[] methodArgs)
    {
        var mr = Reader.GetMemberReference(handle);
        string name = Reader.GetString(mr.Name);
        var parent = ResolveParent(mr.Parent, context);
        var raw = mr.DecodeMethodSignature(Signatures, GenericContext.Empty);
        if (parent is ScriptType st)
        {
            var method = st.Methods.FirstOrDefault(m => m.Name == name && m.GenericParamCount == raw.GenericParameterCount &&
                m.RawSignature.Params.Length == raw.ParameterTypes.Length &&
                RawEquals(m.RawSignature.Return, raw.ReturnType) &&
                m.RawSignature.Params.Zip(raw.ParameterTypes).All(p => RawEquals(p.First, p.Second)))
                ?? throw Missing($"method {st.FullName}.{name} in script assembly {st.Module.Name}");
            return methodArgs.Length > 0 ? method.Instantiate(methodArgs) : method;
        }
        if (parent is NullableScriptType nullable)
        {
            var sig = mr.DecodeMethodSignature(Signatures, new GenericContext(new RtType[] { nullable.Underlying }, methodArgs));
            return new NullableMethod(nullable, name, sig.ParameterTypes.ToArray(), sig.ReturnType, !sig.Header.IsInstance);
        }
        var typed = mr.DecodeMethodSignature(Signatures, new GenericContext(TypeArgsOf(parent, Domain.Types), methodArgs));
        return HostMembers.FindMethod(Domain.Types, parent, name, raw, typed, methodArgs);
    }

    /// <summary>The element type and rank of the multi-dimensional array type that declares the
    /// member this token names, or null. Such arrays are host arrays of the erased element, which
    /// need the script element type recorded (casts, stores) and, for structs, default values in
    /// every element, where the host constructor alone would leave null.</summary>
    public (RtType Element, int Rank)? ArrayShapeOfMember(EntityHandle handle, GenericContext context) => Guard(() =>
    {
        if (handle.Kind != HandleKind.MemberReference)
            return null;
        var parent = Reader.GetMemberReference((MemberReferenceHandle)handle).Parent;
        return ArrayShapeOfSpec(parent, context);
    });

    /// <summary>The element type and rank of a multi-dimensional array type token, or null for
    /// any other token.</summary>
    public (RtType Element, int Rank)? ArrayShapeOf(EntityHandle handle, GenericContext context) => Guard(() => ArrayShapeOfSpec(handle, context));

    private (RtType Element, int Rank)? ArrayShapeOfSpec(EntityHandle handle, GenericContext context)
    {
        if (handle.Kind != HandleKind.TypeSpecification)
            return null;
        var blob = Reader.GetBlobReader(Reader.GetTypeSpecification((TypeSpecificationHandle)handle).Signature);
        if (blob.ReadSignatureTypeCode() != SignatureTypeCode.Array)
            return null;
        var decoder = new SignatureDecoder<RtType, GenericContext>(Signatures, Reader, context);
        var element = decoder.DecodeType(ref blob);
        int rank = blob.ReadCompressedInteger();
        return (element, rank);
    }

    /// <summary>Raw signatures from two modules name the same script types by the same objects;
    /// only host types seen through different facades need a second look.</summary>
    private static bool RawEquals(RtType a, RtType b) =>
        ReferenceEquals(a, b) || (a is HostType ha && b is HostType hb && ha.Type == hb.Type);

    // The parent's type is checked by the policy with the member, so that an error names the member.
    private RtType ResolveParent(EntityHandle parent, GenericContext context) => parent.Kind switch
    {
        HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification => ResolveTypeCore(parent, context),
        HandleKind.MethodDefinition => ResolveMethod(parent, context).DeclaringType,
        _ => throw new BadImageFormatException("member reference with an unsupported parent"),
    };

    /// <summary>A field token: a <see cref="ScriptField"/> or a <see cref="HostField"/> (which a
    /// sandbox policy must permit).</summary>
    public object ResolveField(EntityHandle handle, GenericContext context)
    {
        var field = Guard(() => ResolveFieldCore(handle, context));
        Domain.Configuration.Gate?.CheckField(field);
        return field;
    }

    private object ResolveFieldCore(EntityHandle handle, GenericContext context)
    {
        switch (handle.Kind)
        {
            case HandleKind.FieldDefinition:
                var fh = (FieldDefinitionHandle)handle;
                var owner = GetTypeDef(Reader.GetFieldDefinition(fh).GetDeclaringType());
                if (owner.GenericParamCount > 0 && context.TypeArgs.Length == owner.GenericParamCount)
                    owner = (ScriptType)Domain.Types.Instantiate(owner, context.TypeArgs);
                return owner.GetField(fh);
            case HandleKind.MemberReference:
                var mr = Reader.GetMemberReference((MemberReferenceHandle)handle);
                string name = Reader.GetString(mr.Name);
                var parent = ResolveParent(mr.Parent, context);
                if (parent is ScriptType st)
                {
                    return st.InstanceFields.Concat(st.StaticFields).LastOrDefault(f => f.Name == name && f.Owner == st)
                        ?? throw Missing($"field {st.FullName}::{name}");
                }
                var type = mr.DecodeFieldSignature(Signatures, new GenericContext(TypeArgsOf(parent, Domain.Types), Array.Empty<RtType>()));
                var host = ((HostType)parent).Type;
                var fi = FindHostField(host, name) ?? throw Missing($"host field {host.FullName}::{name}");
                return new HostField(fi, type);
            default:
                throw new BadImageFormatException($"token 0x{MetadataTokens.GetToken(handle):X8} is not a field");
        }
    }

    private static FieldInfo? FindHostField(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(name, AllMembers) is { } f)
                return f;
        }
        return null;
    }

    /// <summary>The object a token of ldtoken names: a type, a method or a field.</summary>
    public object ResolveToken(EntityHandle handle, GenericContext context) => handle.Kind switch
    {
        HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification => ResolveType(handle, context),
        HandleKind.MethodDefinition or HandleKind.MethodSpecification => ResolveMethod(handle, context),
        HandleKind.FieldDefinition => ResolveField(handle, context),
        HandleKind.MemberReference => Reader.GetMemberReference((MemberReferenceHandle)handle).GetKind() == MemberReferenceKind.Field
            ? ResolveField(handle, context) : ResolveMethod(handle, context),
        _ => throw new BadImageFormatException($"token 0x{MetadataTokens.GetToken(handle):X8} cannot be loaded"),
    };
}
