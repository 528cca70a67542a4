using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace ScriptRuntime.Tests.Fuzz;

/// <summary>Images found by fuzzing that once broke the loader, rebuilt here so that each shows its fault.</summary>
public sealed class LoaderRegressionTests
{
    /// <summary>Two types, each listed in the nested-class table as enclosing the other: the loader
    /// followed the chain of enclosing types without end and overflowed the stack, ending the process.</summary>
    static byte[] TypesNestedInEachOther()
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString("Cycle.dll"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        metadata.AddAssembly(metadata.GetOrAddString("Cycle"), new Version(1, 0, 0, 0), default, default, 0, AssemblyHashAlgorithm.None);
        var objectRef = metadata.AddTypeReference(
            metadata.AddAssemblyReference(metadata.GetOrAddString("System.Runtime"), new Version(10, 0, 0, 0), default, default, 0, default),
            metadata.GetOrAddString("System"), metadata.GetOrAddString("Object"));
        var fields = MetadataTokens.FieldDefinitionHandle(1);
        var methods = MetadataTokens.MethodDefinitionHandle(1);
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default, fields, methods);
        var a = metadata.AddTypeDefinition(TypeAttributes.NestedPublic, default, metadata.GetOrAddString("A"), objectRef, fields, methods);
        var b = metadata.AddTypeDefinition(TypeAttributes.NestedPublic, default, metadata.GetOrAddString("B"), objectRef, fields, methods);
        metadata.AddNestedType(a, b);
        metadata.AddNestedType(b, a);
        var image = new BlobBuilder();
        new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), new BlobBuilder()).Serialize(image);
        return image.ToArray();
    }

    [Fact]
    public void Types_nested_in_each_other_are_refused_as_a_damaged_image()
    {
        using var domain = new ScriptDomain();
        var e = Assert.Throws<ScriptLoadException>(() => domain.LoadAssembly(TypesNestedInEachOther()));
        Assert.Contains("nested in itself", e.ToString());
    }
}
