/*
 * Builds small malformed assembly images in memory and checks that the script runtime refuses them
 * with its own exceptions. Static builders fill the metadata tables row by row with
 * System.Reflection.Metadata and serialize them to a PE image without method bodies. The matching
 * test hands the bytes to a new ScriptDomain, in all but the nesting test also lists the static
 * methods, and then examines the exception. Tests share no state. Row numbers matter: some handles
 * name a row before it is added, so inserting or moving an Add call can change what an image
 * means.
 */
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
        // A type's members run from its start row to the next type's start row, or to the end of
        // the table. Both tables stay empty here, so starting at row 1 gives the types no members.
        var fields = MetadataTokens.FieldDefinitionHandle(1);
        var methods = MetadataTokens.MethodDefinitionHandle(1);
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default, fields, methods);
        // A and B take rows 2 and 3, after <Module>. Their base is the external Object, which
        // leaves the nesting as the only cycle in the image.
        var a = metadata.AddTypeDefinition(TypeAttributes.NestedPublic, default, metadata.GetOrAddString("A"), objectRef, fields, methods);
        var b = metadata.AddTypeDefinition(TypeAttributes.NestedPublic, default, metadata.GetOrAddString("B"), objectRef, fields, methods);
        // The first argument is the nested type and the second its encloser, so A lies in B and B
        // in A. The table is sorted by nested type: row 2 has to go in before row 3.
        metadata.AddNestedType(a, b);
        metadata.AddNestedType(b, a);
        var image = new BlobBuilder();
        new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), new BlobBuilder()).Serialize(image);
        return image.ToArray();
    }

    /// <summary>Two classes, each the other's base type, or an interface that lists itself among
    /// its interfaces: collecting a type's interfaces followed the cycle without end and
    /// overflowed the stack, ending the process (FUZZ_SEED=7).</summary>
    static byte[] TypesDerivingFromEachOther(bool throughInterface)
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString("Cycle.dll"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        metadata.AddAssembly(metadata.GetOrAddString("Cycle"), new Version(1, 0, 0, 0), default, default, 0, AssemblyHashAlgorithm.None);
        var fields = MetadataTokens.FieldDefinitionHandle(1);
        var methods = MetadataTokens.MethodDefinitionHandle(1);
        // <Module> takes row 1, which makes the fixed row numbers 2 and 3 below correct; another
        // type added before A would shift them.
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default, fields, methods);
        // Rows 2 and 3: A and B.
        var a = MetadataTokens.TypeDefinitionHandle(2);
        // A handle is only a row number, so it can name B before B's row exists. A needs that, as
        // its own row refers to B.
        var b = MetadataTokens.TypeDefinitionHandle(3);
        if (throughInterface)
        {
            var attributes = TypeAttributes.Public | TypeAttributes.Interface | TypeAttributes.Abstract;
            metadata.AddTypeDefinition(attributes, metadata.GetOrAddString("Cycle"), metadata.GetOrAddString("A"), default, fields, methods);
            metadata.AddTypeDefinition(attributes, metadata.GetOrAddString("Cycle"), metadata.GetOrAddString("B"), default, fields, methods);
            // Following the interfaces from A gives A, B, A and so on. These rows are sorted by
            // implementing type, so A's comes first.
            metadata.AddInterfaceImplementation(a, b);
            metadata.AddInterfaceImplementation(b, a);
        }
        else
        {
            // A's base is row 3, which the next call adds. Neither class leads to Object, so the
            // chain of bases has no end.
            metadata.AddTypeDefinition(TypeAttributes.Public, metadata.GetOrAddString("Cycle"), metadata.GetOrAddString("A"), b, fields, methods);
            metadata.AddTypeDefinition(TypeAttributes.Public, metadata.GetOrAddString("Cycle"), metadata.GetOrAddString("B"), a, fields, methods);
        }
        var image = new BlobBuilder();
        new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), new BlobBuilder()).Serialize(image);
        return image.ToArray();
    }

    /// <summary>
    /// False builds the cycle of base classes, true the cycle of interfaces; both must give the
    /// same kind and message.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Types_deriving_from_each_other_are_refused_as_malformed_input(bool throughInterface)
    {
        using var domain = new ScriptDomain();
        // The image is built inside the delegate, so an exception from the builder is recorded too
        // and then fails the type switch below.
        var error = Record.Exception(() =>
        {
            // The refusal may come from loading or from listing. ToList walks the whole sequence,
            // so an error raised during enumeration is recorded as well.
            var assembly = domain.LoadAssembly(TypesDerivingFromEachOther(throughInterface));
            _ = assembly.StaticMethods.ToList();
        });
        Assert.NotNull(error);
        // Both exception types carry a Kind of their own, so the switch brings them to one value;
        // any other exception fails the test with its full text.
        var kind = error switch
        {
            ScriptLoadException l => l.Kind,
            ScriptExecutionException x => x.Kind,
            _ => throw new Xunit.Sdk.XunitException($"not the runtime's error: {error}"),
        };
        Assert.Equal(ScriptErrorKind.MalformedInput, kind);
        // The kind alone would also fit some other defect in the image; the text shows that the
        // cycle was what got refused.
        Assert.Contains("inherits from itself", error.Message);
    }

    /// <summary>A class whose base is a type reference enclosed by itself (its resolution scope is
    /// its own row): resolving it followed the enclosing references without end (FUZZ_SEED=7 and 21).</summary>
    static byte[] TypeReferenceNestedInItself()
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString("Cycle.dll"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        metadata.AddAssembly(metadata.GetOrAddString("Cycle"), new Version(1, 0, 0, 0), default, default, 0, AssemblyHashAlgorithm.None);
        // This is the first type reference, so it gets row 1, the very row given as its scope.
        // With another reference added before it, the scope would name that one and the cycle
        // would be gone.
        var itself = metadata.AddTypeReference(MetadataTokens.TypeReferenceHandle(1), metadata.GetOrAddString("Outer"), metadata.GetOrAddString("Inner"));
        var fields = MetadataTokens.FieldDefinitionHandle(1);
        var methods = MetadataTokens.MethodDefinitionHandle(1);
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default, fields, methods);
        metadata.AddTypeDefinition(TypeAttributes.Public, metadata.GetOrAddString("Cycle"), metadata.GetOrAddString("Derived"), itself, fields, methods);
        var image = new BlobBuilder();
        new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), new BlobBuilder()).Serialize(image);
        return image.ToArray();
    }

    [Fact]
    public void A_type_reference_nested_in_itself_is_refused_as_malformed_input()
    {
        using var domain = new ScriptDomain();
        var error = Record.Exception(() =>
        {
            var assembly = domain.LoadAssembly(TypeReferenceNestedInItself());
            _ = assembly.StaticMethods.ToList();
        });
        // If nothing was thrown, error is null and falls to the last arm, so the test fails here
        // and the message check below never sees null.
        var kind = error switch
        {
            ScriptLoadException l => l.Kind,
            ScriptExecutionException x => x.Kind,
            _ => throw new Xunit.Sdk.XunitException($"not the runtime's error: {error}"),
        };
        Assert.Equal(ScriptErrorKind.MalformedInput, kind);
        Assert.Contains("nested in itself", error!.Message);
    }

    /// <summary>A class with a static field of type TypedReference, which C# cannot declare: the
    /// layout asked for a box of the ref struct and the runtime's own code failed (FUZZ_SEED=7).</summary>
    static byte[] StaticFieldOfTypedReference()
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString("RefField.dll"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        metadata.AddAssembly(metadata.GetOrAddString("RefField"), new Version(1, 0, 0, 0), default, default, 0, AssemblyHashAlgorithm.None);
        var objectRef = metadata.AddTypeReference(
            metadata.AddAssemblyReference(metadata.GetOrAddString("System.Runtime"), new Version(10, 0, 0, 0), default, default, 0, default),
            metadata.GetOrAddString("System"), metadata.GetOrAddString("Object"));
        // A field signature is a marker byte followed by the type, here the single element code
        // for TypedReference.
        var signature = new BlobBuilder();
        new BlobEncoder(signature).FieldSignature().TypedReference();
        var field = metadata.AddFieldDefinition(FieldAttributes.Public | FieldAttributes.Static, metadata.GetOrAddString("Held"), metadata.GetOrAddBlob(signature));
        var methods = MetadataTokens.MethodDefinitionHandle(1);
        // Both types start their field list at row 1. <Module> therefore gets the empty run from 1
        // to 1, and Holder gets the run from 1 to the table's end, which is Held.
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default, field, methods);
        metadata.AddTypeDefinition(TypeAttributes.Public, metadata.GetOrAddString("RefField"), metadata.GetOrAddString("Holder"), objectRef, field, methods);
        var image = new BlobBuilder();
        new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), new BlobBuilder()).Serialize(image);
        return image.ToArray();
    }

    [Fact]
    public void A_field_of_a_ref_struct_is_refused_as_unsupported_not_as_an_internal_fault()
    {
        using var domain = new ScriptDomain();
        var error = Record.Exception(() =>
        {
            var assembly = domain.LoadAssembly(StaticFieldOfTypedReference());
            _ = assembly.StaticMethods.ToList();
        });
        // IsType wants exactly this type, so a ScriptLoadException fails here, unlike in the tests
        // that accept both, and so does no exception at all.
        var execution = Assert.IsType<ScriptExecutionException>(error);
        // Assert.True with a text is used so that a wrong kind is reported together with the
        // runtime's message.
        Assert.True(execution.Kind == ScriptErrorKind.Unsupported, $"{execution.Kind}: {execution.Message}");
        Assert.Contains("TypedReference", execution.Message);
    }

    [Fact]
    public void Types_nested_in_each_other_are_refused_as_a_damaged_image()
    {
        using var domain = new ScriptDomain();
        // Only loading is called, so the cycle must be refused there and not later, when methods
        // are listed.
        var e = Assert.Throws<ScriptLoadException>(() => domain.LoadAssembly(TypesNestedInEachOther()));
        // ToString includes inner exceptions, so the text is found even when the load error wraps
        // the one that names the cycle.
        Assert.Contains("nested in itself", e.ToString());
    }
}
