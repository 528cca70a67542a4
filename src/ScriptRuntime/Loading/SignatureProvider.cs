/*
 * Supplies the callbacks that the System.Reflection.Metadata signature decoder calls as it walks a
 * blob. Types are built from the inside out: element types and type arguments arrive here already
 * decoded. Type tokens go back to the module, while primitives and composed types come from the
 * TypeLoader of the module's domain. The module is the only state held, so generic arguments have
 * to travel in the GenericContext of each decode.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Loading;

/// <summary>Turns signature blobs (ECMA-335 II.23.2) into interpreter types, resolving type
/// tokens through the module and generic parameters through the context.</summary>
internal sealed class SignatureProvider : ISignatureTypeProvider<RtType, GenericContext>
{
    private readonly ModuleData _module;

    public SignatureProvider(ModuleData module) => _module = module;

    private TypeLoader Loader => _module.Domain.Types;

    public RtType GetPrimitiveType(PrimitiveTypeCode typeCode) => Loader.Host(typeCode switch
    {
        PrimitiveTypeCode.Boolean => typeof(bool),
        PrimitiveTypeCode.Byte => typeof(byte),
        PrimitiveTypeCode.SByte => typeof(sbyte),
        PrimitiveTypeCode.Char => typeof(char),
        PrimitiveTypeCode.Int16 => typeof(short),
        PrimitiveTypeCode.UInt16 => typeof(ushort),
        PrimitiveTypeCode.Int32 => typeof(int),
        PrimitiveTypeCode.UInt32 => typeof(uint),
        PrimitiveTypeCode.Int64 => typeof(long),
        PrimitiveTypeCode.UInt64 => typeof(ulong),
        PrimitiveTypeCode.Single => typeof(float),
        PrimitiveTypeCode.Double => typeof(double),
        PrimitiveTypeCode.IntPtr => typeof(IntPtr),
        PrimitiveTypeCode.UIntPtr => typeof(UIntPtr),
        PrimitiveTypeCode.Object => typeof(object),
        PrimitiveTypeCode.String => typeof(string),
        PrimitiveTypeCode.TypedReference => typeof(TypedReference),
        PrimitiveTypeCode.Void => typeof(void),
        _ => throw new BadImageFormatException($"unknown primitive type code {typeCode}"),
    });

    public RtType GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) =>
        _module.GetTypeDef(handle);

    public RtType GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) =>
        _module.ResolveTypeRef(handle);

    /// <summary>
    /// A type specification is itself a signature, so the context goes along to let its generic
    /// parameters resolve against the same arguments.
    /// </summary>
    public RtType GetTypeFromSpecification(MetadataReader reader, GenericContext context, TypeSpecificationHandle handle, byte rawTypeKind) =>
        _module.ResolveTypeSpec(handle, context);

    public RtType GetSZArrayType(RtType elementType) => Loader.ArrayOf(elementType);

    /// <summary>
    /// Only the rank of the shape counts; sizes and lower bounds are dropped. A closed int element
    /// with rank 2 gives int[,], while an open element gives object[,].
    /// </summary>
    public RtType GetArrayType(RtType elementType, ArrayShape shape) =>
        Loader.Host(elementType.IsOpen ? typeof(object).MakeArrayType(shape.Rank) : elementType.Erased.MakeArrayType(shape.Rank));

    public RtType GetByReferenceType(RtType elementType) => Loader.ByRefOf(elementType);

    public RtType GetPointerType(RtType elementType) => Loader.PointerOf(elementType);

    public RtType GetPinnedType(RtType elementType) => elementType;

    /// <summary>
    /// Required modifiers are dropped like optional ones, so signatures that differ only in
    /// modifiers decode to the same types.
    /// </summary>
    public RtType GetModifiedType(RtType modifier, RtType unmodifiedType, bool isRequired) => unmodifiedType;

    public RtType GetFunctionPointerType(MethodSignature<RtType> signature) => Loader.Host(typeof(IntPtr));

    public RtType GetGenericInstantiation(RtType genericType, ImmutableArray<RtType> typeArguments) =>
        Loader.Instantiate(genericType, typeArguments.ToArray());

    /// <summary>
    /// An index past the supplied arguments yields a generic parameter type instead of failing:
    /// with one method argument, index 0 returns it and index 1 becomes GenericParam(1, true).
    /// </summary>
    public RtType GetGenericMethodParameter(GenericContext context, int index) =>
        index < context.MethodArgs.Length ? context.MethodArgs[index] : Loader.GenericParam(index, true);

    public RtType GetGenericTypeParameter(GenericContext context, int index) =>
        index < context.TypeArgs.Length ? context.TypeArgs[index] : Loader.GenericParam(index, false);
}
