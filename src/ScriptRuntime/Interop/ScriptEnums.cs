using System.Globalization;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>Real host enum types for script enums, with the same name, underlying type, members
/// and [Flags], so that boxed values format, parse and compare as natively. A top-level enum is a
/// type of the script module's proxy assembly; enums nested in script classes are real nested
/// types (so <c>GetType().Name</c> is the enum's own name and <c>FullName</c> reads
/// <c>Ns.Outer+Inner</c>): all those under one top-level script type are made at once, inside
/// stand-in classes named like the enclosing script types, in an assembly of their own (where
/// those names cannot meet the proxy classes of the same script types). An enum nested in a
/// generic class is one host enum, in a stand-in named like the generic definition.</summary>
internal static class ScriptEnums
{
    private static readonly Dictionary<ScriptType, Type> Built = new();
    private static readonly object Gate = new();

    public static Type Of(ScriptType type)
    {
        lock (Gate)
        {
            if (Built.TryGetValue(type, out var built))
                return built;
            try
            {
                if (type.DeclaringType is null)
                    Built[type] = BuildTopLevel(type);
                else
                    BuildNested(Outermost(type));
            }
            catch (Exception e) when (e is NotSupportedException or TypeLoadException or ArgumentException or InvalidOperationException or BadImageFormatException or InvalidCastException or FormatException or OverflowException)
            {
                throw ScriptErrors.Wrap(type.Module.Name, $"cannot make a host enum for script enum {type.FullName}", e);
            }
            return Built.TryGetValue(type, out built) ? built
                : throw ScriptErrors.Internal(type.Module.Name, $"no host enum was made for script enum {type.FullName}");
        }
    }

    private static Type BuildTopLevel(ScriptType type)
    {
        var module = ProxyBuilder.ModuleFor(type);
        var eb = module.DefineEnum(ProxyBuilder.UniqueName(module, type.FullName), TypeAttributes.Public, type.EnumUnderlying!);
        foreach (var (name, value) in Literals(type))
            eb.DefineLiteral(name, value);
        if (ProxyBuilder.HasAttribute(type, "System", "FlagsAttribute"))
            eb.SetCustomAttribute(FlagsAttribute());
        return eb.CreateType();
    }

    private static ScriptType Outermost(ScriptType type)
    {
        while (type.DeclaringType is { } outer)
            type = outer;
        return type;
    }

    /// <summary>Every enum nested (at any depth) in a top-level script type, in stand-ins of the
    /// enclosing types; a stand-in can take no members once made, hence all at once.</summary>
    private static void BuildNested(ScriptType top)
    {
        var module = ProxyBuilder.ModuleFor(top, "Enums");
        var holder = module.DefineType(top.FullName, TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class);
        var made = new List<(TypeBuilder Builder, ScriptType? Enum)> { (holder, null) };
        DefineNested(top, holder, made);
        foreach (var (builder, script) in made)
        {
            var created = builder.CreateType();
            if (script is not null)
                Built[script] = created;
        }
    }

    private static void DefineNested(ScriptType outer, TypeBuilder holder, List<(TypeBuilder, ScriptType?)> made)
    {
        var reader = outer.Module.Reader;
        foreach (var handle in reader.GetTypeDefinition(outer.Handle).GetNestedTypes())
        {
            var nested = outer.Module.GetTypeDef(handle);
            if (!ContainsEnum(nested))
                continue;
            if (nested.IsEnum)
            {
                made.Add((DefineEnum(holder, nested), nested));
                continue;
            }
            var inner = holder.DefineNestedType(nested.Name, TypeAttributes.NestedPublic | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class);
            made.Add((inner, null));
            DefineNested(nested, inner, made);
        }
    }

    private static bool ContainsEnum(ScriptType type)
    {
        if (type.IsEnum)
            return true;
        var reader = type.Module.Reader;
        foreach (var handle in reader.GetTypeDefinition(type.Handle).GetNestedTypes())
        {
            if (ContainsEnum(type.Module.GetTypeDef(handle)))
                return true;
        }
        return false;
    }

    /// <summary>A nested enum as the C# compiler lays one out: a sealed System.Enum subclass with
    /// the special instance field value__ and one literal per member.</summary>
    private static TypeBuilder DefineEnum(TypeBuilder holder, ScriptType type)
    {
        var tb = holder.DefineNestedType(type.Name, TypeAttributes.NestedPublic | TypeAttributes.Sealed, typeof(Enum));
        tb.DefineField("value__", type.EnumUnderlying!, FieldAttributes.Public | FieldAttributes.SpecialName | FieldAttributes.RTSpecialName);
        foreach (var (name, value) in Literals(type))
            tb.DefineField(name, tb, FieldAttributes.Public | FieldAttributes.Static | FieldAttributes.Literal).SetConstant(value);
        if (ProxyBuilder.HasAttribute(type, "System", "FlagsAttribute"))
            tb.SetCustomAttribute(FlagsAttribute());
        return tb;
    }

    private static CustomAttributeBuilder FlagsAttribute() =>
        new(typeof(FlagsAttribute).GetConstructor(Type.EmptyTypes)!, Array.Empty<object>());

    /// <summary>The members of a script enum, their constants converted to the underlying type.</summary>
    private static IEnumerable<(string Name, object Value)> Literals(ScriptType type)
    {
        var reader = type.Module.Reader;
        foreach (var fh in reader.GetTypeDefinition(type.Handle).GetFields())
        {
            var f = reader.GetFieldDefinition(fh);
            if ((f.Attributes & FieldAttributes.Literal) == 0)
                continue;
            var constant = reader.GetConstant(f.GetDefaultValue());
            var blob = reader.GetBlobReader(constant.Value);
            object value = constant.TypeCode switch
            {
                ConstantTypeCode.SByte => blob.ReadSByte(),
                ConstantTypeCode.Byte => blob.ReadByte(),
                ConstantTypeCode.Int16 => blob.ReadInt16(),
                ConstantTypeCode.UInt16 => blob.ReadUInt16(),
                ConstantTypeCode.Int32 => blob.ReadInt32(),
                ConstantTypeCode.UInt32 => blob.ReadUInt32(),
                ConstantTypeCode.Int64 => blob.ReadInt64(),
                ConstantTypeCode.UInt64 => blob.ReadUInt64(),
                ConstantTypeCode.Char => blob.ReadChar(),
                ConstantTypeCode.Boolean => blob.ReadBoolean(),
                _ => 0,
            };
            yield return (reader.GetString(f.Name), Convert.ChangeType(value, type.EnumUnderlying!, CultureInfo.InvariantCulture));
        }
    }
}
