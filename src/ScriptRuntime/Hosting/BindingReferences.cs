using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using ScriptRuntime.Loading;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Hosting;

/// <summary>
/// The host members a script assembly references (member references and method
/// instantiations), resolved by the runtime's own member resolution, so that each one is the
/// very reflection object the runtime later looks its call path up by.
/// </summary>
internal sealed class BindingReferences
{
    public List<HostMethod> Methods { get; } = new();

    public List<HostField> Fields { get; } = new();

    /// <summary>References that name a host member the runtime could not resolve, with the reason.</summary>
    public List<(string Reference, string Reason)> Unresolved { get; } = new();

    public static BindingReferences Collect(ModuleData module)
    {
        var result = new BindingReferences();
        var reader = module.Reader;
        var attributeConstructors = AttributeConstructors(reader);
        foreach (var handle in reader.MemberReferences)
        {
            var reference = reader.GetMemberReference(handle);
            // Attribute constructors are metadata, never called by code.
            if (attributeConstructors.Contains(handle))
                continue;
            if (reference.GetKind() == MemberReferenceKind.Field)
                result.Add(module, handle, () => module.ResolveField(handle, GenericContext.Empty));
            else if (!reader.GetBlobReader(reference.Signature).ReadSignatureHeader().IsGeneric)
                result.Add(module, handle, () => module.ResolveMethod(handle, GenericContext.Empty));
            // A generic method's own reference is reached through its instantiations, below.
        }
        int instantiations = reader.GetTableRowCount(TableIndex.MethodSpec);
        for (int row = 1; row <= instantiations; row++)
        {
            var handle = MetadataTokens.MethodSpecificationHandle(row);
            result.Add(module, handle, () => module.ResolveMethod(handle, GenericContext.Empty));
        }
        return result;
    }

    private void Add(ModuleData module, EntityHandle handle, Func<object> resolve)
    {
        object resolved;
        try
        {
            resolved = resolve();
        }
        catch (ScriptExecutionException e)
        {
            Unresolved.Add((Describe(module.Reader, handle), e.Message));
            return;
        }
        switch (resolved)
        {
            case HostMethod hm:
                Methods.Add(hm);
                break;
            case HostField hf:
                Fields.Add(hf);
                break;
            // Script members (of this or another script assembly) need no host path.
        }
    }

    private static HashSet<EntityHandle> AttributeConstructors(MetadataReader reader)
    {
        var set = new HashSet<EntityHandle>();
        foreach (var handle in reader.CustomAttributes)
            set.Add(reader.GetCustomAttribute(handle).Constructor);
        return set;
    }

    /// <summary>A reference's parent type and member name as the metadata spells them.</summary>
    private static string Describe(MetadataReader reader, EntityHandle handle)
    {
        if (handle.Kind == HandleKind.MethodSpecification)
            handle = reader.GetMethodSpecification((MethodSpecificationHandle)handle).Method;
        if (handle.Kind != HandleKind.MemberReference)
            return $"token 0x{MetadataTokens.GetToken(handle):X8}";
        var reference = reader.GetMemberReference((MemberReferenceHandle)handle);
        string parent = reference.Parent.Kind switch
        {
            HandleKind.TypeReference => TypeReferenceName(reader, (TypeReferenceHandle)reference.Parent),
            _ => $"token 0x{MetadataTokens.GetToken(reference.Parent):X8}",
        };
        return parent + "." + reader.GetString(reference.Name);
    }

    private static string TypeReferenceName(MetadataReader reader, TypeReferenceHandle handle)
    {
        var type = reader.GetTypeReference(handle);
        string ns = reader.GetString(type.Namespace);
        return (ns.Length > 0 ? ns + "." : "") + reader.GetString(type.Name);
    }
}
