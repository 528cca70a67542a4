using System.Collections.Immutable;
using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using ScriptRuntime.Execution;
using ScriptRuntime.Loading;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>Reflection over script types: fields (values read from the object's slots),
/// properties (accessors run in the interpreter), method names and host-typed attributes.</summary>
internal static class ScriptMembers
{
    /// <summary>
    /// Lists the fields of the type itself first, then those of its bases. A base field hidden by
    /// one of the same name stays in the result, after the hiding one.
    /// </summary>
    public static FieldInfo[] Fields(ScriptTypeInfo owner, BindingFlags flags)
    {
        var list = new List<FieldInfo>();
        // The walk ends after one type under DeclaredOnly, otherwise at the first base that is not
        // a ScriptType, so fields of a host base class are not listed.
        for (var t = owner.Script; t is not null; t = (flags & BindingFlags.DeclaredOnly) == 0 ? t.BaseType as ScriptType : null)
        {
            foreach (var f in t.OwnFields)
            {
                // The access bits are a number, not separate flags (Private is 1, Assembly is 3),
                // so they are masked and compared as a whole. A private field counts only on the
                // type asked for; an inherited one is dropped even with NonPublic.
                if (Matches(flags, f.IsStatic, (f.Attributes & FieldAttributes.FieldAccessMask) == FieldAttributes.Public) &&
                    (t == owner.Script || (f.Attributes & FieldAttributes.FieldAccessMask) != FieldAttributes.Private) && !f.IsStatic == !f.IsStatic)
                    list.Add(new ScriptFieldInfo(f));
            }
        }
        return list.ToArray();
    }

    public static PropertyInfo[] Properties(ScriptTypeInfo owner, BindingFlags flags)
    {
        var list = new List<PropertyInfo>();
        // A base type is passed with its own ScriptTypeInfo, so an inherited property reports the
        // base as DeclaringType and its attribute handles are read from the base's module.
        for (var t = owner.Script; t is not null; t = (flags & BindingFlags.DeclaredOnly) == 0 ? t.BaseType as ScriptType : null)
            AddProperties(list, t, t == owner.Script ? owner : (ScriptTypeInfo)ScriptReflection.TypeOf(t), flags, t == owner.Script);
        // GroupBy keeps the order of first appearance and the walk went from derived to base, so
        // First is the most derived property. If a class and its base both declare Size, only the
        // class's Size is returned, even when the types differ.
        return list.GroupBy(p => p.Name).Select(g => g.First()).ToArray();
    }

    /// <summary>
    /// Adds the matching properties of one type. The flag declared is true only for the type the
    /// caller asked about and turns off the limits that apply to inherited properties.
    /// </summary>
    private static void AddProperties(List<PropertyInfo> list, ScriptType t, ScriptTypeInfo owner, BindingFlags flags, bool declared)
    {
        var reader = t.Module.Reader;
        foreach (var ph in reader.GetTypeDefinition(t.Handle).GetProperties())
        {
            var p = reader.GetPropertyDefinition(ph);
            var acc = p.GetAccessors();
            // An accessor the property lacks has a nil handle, which must not reach GetMethod;
            // null stands for it from here on.
            ScriptMethod? getter = acc.Getter.IsNil ? null : t.GetMethod(acc.Getter);
            ScriptMethod? setter = acc.Setter.IsNil ? null : t.GetMethod(acc.Setter);
            if (!declared)
            {
                // Private accessors of a base type's property are not visible through the derived type.
                if (getter is not null && (getter.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Private)
                    getter = null;
                if (setter is not null && (setter.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Private)
                    setter = null;
            }
            // One accessor speaks for the whole property when static and private are tested, the
            // getter if there is one. Both are null when a base type's property has only private
            // accessors, and it is then skipped.
            var any = getter ?? setter;
            if (any is null)
                continue;
            // One public accessor makes the property public: with a public getter and a private
            // setter it is found by Public and not by NonPublic alone.
            bool isPublic = (getter is not null && (getter.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Public) ||
                (setter is not null && (setter.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Public);
            bool isPrivate = (any.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Private;
            // Inherited static properties are left out whatever the flags say.
            if (Matches(flags, any.IsStatic, isPublic) && (declared || !isPrivate) && (declared || !any.IsStatic))
                list.Add(new ScriptPropertyInfo(owner, reader.GetString(p.Name), getter, setter, p.GetCustomAttributes()));
        }
    }

    /// <summary>
    /// Takes only the methods of the type's own list, without a walk over the base types, and
    /// leaves out constructors.
    /// </summary>
    public static MethodInfo[] Methods(ScriptTypeInfo owner, BindingFlags flags) =>
        owner.Script.Methods.Where(m => !m.IsConstructor &&
                Matches(flags, m.IsStatic, (m.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Public))
            .Select(m => (MethodInfo)new ScriptMethodInfo(owner, m)).ToArray();

    /// <summary>
    /// The flags must name both a kind and a visibility. Instance | Public accepts a public
    /// instance member, while Public alone accepts nothing because neither Instance nor Static is
    /// set.
    /// </summary>
    private static bool Matches(BindingFlags flags, bool isStatic, bool isPublic) =>
        ((isStatic && (flags & BindingFlags.Static) != 0) || (!isStatic && (flags & BindingFlags.Instance) != 0)) &&
        ((isPublic && (flags & BindingFlags.Public) != 0) || (!isPublic && (flags & BindingFlags.NonPublic) != 0));

    /// <summary>Instances of the attributes (host attribute types only) of a script member.</summary>
    public static object[] Attributes(ModuleData module, CustomAttributeHandleCollection handles, Type? filter)
    {
        // The filter becomes the array's element type only if it is a host class derived from
        // Attribute. With no filter, a script type or an interface as filter, the result is an
        // Attribute[].
        var found = Collect(module, handles, filter);
        // Callers cast the array to the attribute type they asked for, as reflection allows.
        var typed = Array.CreateInstance(filter is not null && filter is not ScriptTypeInfo && typeof(Attribute).IsAssignableFrom(filter) ? filter : typeof(Attribute), found.Count);
        // SetValue checks each element at run time, so an instance that does not fit the element
        // type throws InvalidCastException here.
        for (int i = 0; i < found.Count; i++)
            typed.SetValue(found[i], i);
        return (object[])typed;
    }

    /// <summary>
    /// Builds the attributes in metadata order. Every call runs the attribute constructors again,
    /// including those written in script, so two queries give different instances.
    /// </summary>
    private static List<object> Collect(ModuleData module, CustomAttributeHandleCollection handles, Type? filter)
    {
        var result = new List<object>();
        foreach (var h in handles)
        {
            var ca = module.Reader.GetCustomAttribute(h);
            RtMethod ctor;
            // An attribute whose constructor cannot be resolved is passed over, so the others on
            // the same member can still be returned.
            try { ctor = module.ResolveMethod(ca.Constructor, GenericContext.Empty); }
            catch (ScriptExecutionException) { continue; }
            // The type void marks a constructor that is neither a host ConstructorInfo nor a
            // script method; the next test drops it.
            Type type = ctor switch
            {
                HostMethod { Method: ConstructorInfo ci } => ci.DeclaringType!,
                ScriptMethod sm => ScriptReflection.TypeOf(sm.Owner),
                _ => typeof(void),
            };
            // Besides plain assignability, a script attribute matches a filter that is a strict
            // base type or interface of its erased host type. A filter equal to the erased type is
            // left to the first test.
            if (type == typeof(void) || (filter is not null && !filter.IsAssignableFrom(type) && !(type is ScriptTypeInfo sti && filter.IsAssignableFrom(sti.Script.Erased) && filter != sti.Script.Erased)))
                continue;
            // The stored bytes do not describe themselves fully, so the decoder asks the provider
            // for the parameter types and the size of enum values.
            var value = ca.DecodeValue(new AttributeTypeProvider(module));
            var args = value.FixedArguments.Select(a => Convert(a.Value, a.Type)).ToArray();
            object instance;
            if (ctor is ScriptMethod scriptCtor)
            {
                // An attribute class of the script: a script object built by its constructor.
                instance = scriptCtor.Owner.Allocate();
                // The new object is passed as the receiver of its own constructor. This must come
                // before the named arguments are set, or the constructor could overwrite them.
                Interpreter.Current(module.Domain).InvokeFromHost(scriptCtor, instance, args);
            }
            else
            {
                // Both casts hold because a constructor of any other kind was given the type void
                // above and skipped. An exception in the host constructor arrives wrapped in
                // TargetInvocationException.
                instance = ((ConstructorInfo)((HostMethod)ctor).Method).Invoke(args);
            }
            // Named arguments go to public instance members after construction, so they win over
            // values the constructor set. A name that is not found is ignored.
            foreach (var named in value.NamedArguments)
            {
                if (named.Kind == CustomAttributeNamedArgumentKind.Property)
                    type.GetProperty(named.Name!, BindingFlags.Public | BindingFlags.Instance)?.SetValue(instance, Convert(named.Value, named.Type));
                else
                    type.GetField(named.Name!, BindingFlags.Public | BindingFlags.Instance)?.SetValue(instance, Convert(named.Value, named.Type));
            }
            result.Add(instance);
        }
        return result;
    }

    /// <summary>
    /// Turns a decoded argument into the value a constructor or setter expects, calling itself for
    /// the elements of arrays.
    /// </summary>
    private static object? Convert(object? value, Type type)
    {
        // An array argument is decoded as a list of typed arguments: new[] { 1, 2 } arrives as two
        // items and leaves as an int[] of length 2. A null array does not match and stays null.
        if (value is ImmutableArray<CustomAttributeTypedArgument<Type>> items)
        {
            // An argument declared as object has no element type when it holds an array; object is
            // then used.
            var element = type.GetElementType() ?? typeof(object);
            var array = Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++)
                array.SetValue(Convert(items[i].Value, items[i].Type), i);
            return array;
        }
        // Enum values are decoded as bare numbers, so 1 for DayOfWeek becomes DayOfWeek.Monday. A
        // null value is left alone, as ToObject would throw.
        if (type.IsEnum && value is not null)
            return Enum.ToObject(type, value);
        return value;
    }

    /// <summary>Attribute argument types: host types, and script enums as their underlying type.</summary>
    private sealed class AttributeTypeProvider : ICustomAttributeTypeProvider<Type>
    {
        private readonly ModuleData _module;

        public AttributeTypeProvider(ModuleData module) => _module = module;

        public Type GetPrimitiveType(PrimitiveTypeCode typeCode) => _module.Signatures.GetPrimitiveType(typeCode).Erased;

        public Type GetSystemType() => typeof(Type);

        public Type GetSZArrayType(Type elementType) => elementType.MakeArrayType();

        public Type GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => _module.GetTypeDef(handle).Erased;

        public Type GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => _module.ResolveTypeRef(handle).Erased;

        /// <summary>
        /// The decoder passes type names stored as text, as in typeof arguments. If the name is not
        /// found, decoding goes on with object.
        /// </summary>
        public Type GetTypeFromSerializedName(string name) => Type.GetType(name) ?? typeof(object);

        /// <summary>
        /// Tells the decoder how many bytes an enum value takes. A script enum may already be
        /// erased to a number, so a type that is not an enum is judged by its own code: byte gives
        /// Byte, one byte. Whatever is not listed is read as Int32.
        /// </summary>
        public PrimitiveTypeCode GetUnderlyingEnumType(Type type) => Type.GetTypeCode(type.IsEnum ? Enum.GetUnderlyingType(type) : type) switch
        {
            TypeCode.Byte => PrimitiveTypeCode.Byte, TypeCode.SByte => PrimitiveTypeCode.SByte,
            TypeCode.Int16 => PrimitiveTypeCode.Int16, TypeCode.UInt16 => PrimitiveTypeCode.UInt16,
            TypeCode.UInt32 => PrimitiveTypeCode.UInt32, TypeCode.Int64 => PrimitiveTypeCode.Int64,
            TypeCode.UInt64 => PrimitiveTypeCode.UInt64, _ => PrimitiveTypeCode.Int32,
        };

        /// <summary>
        /// Must agree with GetSystemType: the decoder uses it to tell a Type argument, stored as a
        /// name, from an enum, stored as a number.
        /// </summary>
        public bool IsSystemType(Type type) => type == typeof(Type);
    }
}

/// <summary>A field of a script type for reflection.</summary>
internal sealed class ScriptFieldInfo : FieldInfo
{
    private readonly ScriptField _field;

    public ScriptFieldInfo(ScriptField field) => _field = field;

    public override string Name => _field.Name;

    public override Type FieldType => ScriptReflection.TypeOf(_field.Type);

    public override FieldAttributes Attributes => _field.Attributes;

    public override RuntimeFieldHandle FieldHandle => throw new NotSupportedException();

    public override Type? DeclaringType => ScriptReflection.TypeOf(_field.Owner);

    /// <summary>
    /// An inherited field reports the type that declares it, not the type it was looked up on.
    /// </summary>
    public override Type? ReflectedType => DeclaringType;

    public override object? GetValue(object? obj)
    {
        if (_field.IsStatic)
        {
            // The type's static initialization has to come first, or the slot could be read before
            // its initial value is there.
            _field.Owner.EnsureInitialized(Interpreter.Current(_field.Owner.Module.Domain));
            return Values.Box(_field.Type, _field.Owner.StaticSlots[_field.Index]);
        }
        // A null obj fails here too. The index refers to the layout of the declaring type, so obj
        // has to be of that type or derived from it.
        var so = obj as IScriptObject ?? throw new TargetException("the object is not a script object");
        return Values.Box(_field.Type, so.Fields[_field.Index]);
    }

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture)
    {
        if (_field.IsStatic)
        {
            // Initialization runs before the write; if it ran later, it could overwrite the value
            // stored here.
            _field.Owner.EnsureInitialized(Interpreter.Current(_field.Owner.Module.Domain));
            // The slot is passed by reference, so FromHost converts the host value and stores it
            // in place.
            Values.FromHost(_field.Type, value, ref _field.Owner.StaticSlots[_field.Index]);
            return;
        }
        var so = obj as IScriptObject ?? throw new TargetException("the object is not a script object");
        Values.FromHost(_field.Type, value, ref so.Fields[_field.Index]);
    }

    public override object[] GetCustomAttributes(bool inherit) =>
        ScriptMembers.Attributes(_field.Owner.Module, _field.Owner.Module.Reader.GetFieldDefinition(_field.Handle).GetCustomAttributes(), null);

    public override object[] GetCustomAttributes(Type attributeType, bool inherit) =>
        ScriptMembers.Attributes(_field.Owner.Module, _field.Owner.Module.Reader.GetFieldDefinition(_field.Handle).GetCustomAttributes(), attributeType);

    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
}

/// <summary>A property of a script type for reflection.</summary>
internal sealed class ScriptPropertyInfo : PropertyInfo
{
    private readonly ScriptTypeInfo _owner;
    /// <summary>
    /// At least one of the two accessors is set, because AddProperties skips a property without
    /// any; PropertyType relies on this.
    /// </summary>
    private readonly ScriptMethod? _getter;
    private readonly ScriptMethod? _setter;
    private readonly CustomAttributeHandleCollection _attributes;

    public ScriptPropertyInfo(ScriptTypeInfo owner, string name, ScriptMethod? getter, ScriptMethod? setter, CustomAttributeHandleCollection attributes)
    {
        _owner = owner;
        Name = name;
        _getter = getter;
        _setter = setter;
        _attributes = attributes;
    }

    public override string Name { get; }

    /// <summary>
    /// Without a getter the type comes from the setter's last parameter, since the value follows
    /// any index arguments.
    /// </summary>
    public override Type PropertyType => ScriptReflection.TypeOf(_getter?.Return ?? _setter!.Params[^1]);

    public override PropertyAttributes Attributes => PropertyAttributes.None;

    public override bool CanRead => _getter is not null;

    public override bool CanWrite => _setter is not null;

    public override Type? DeclaringType => _owner;

    public override Type? ReflectedType => _owner;

    public override MethodInfo[] GetAccessors(bool nonPublic) =>
        new[] { _getter, _setter }.Where(m => m is not null).Select(m => (MethodInfo)new ScriptMethodInfo(_owner, m!)).ToArray();

    public override MethodInfo? GetGetMethod(bool nonPublic) => _getter is null ? null : new ScriptMethodInfo(_owner, _getter);

    public override MethodInfo? GetSetMethod(bool nonPublic) => _setter is null ? null : new ScriptMethodInfo(_owner, _setter);

    public override ParameterInfo[] GetIndexParameters() => Array.Empty<ParameterInfo>();

    public override object? GetValue(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture) =>
        _getter is null ? throw new ArgumentException("the property has no getter")
            : Interpreter.Current(_owner.Script.Module.Domain).InvokeFromHost(_getter, obj, index ?? Array.Empty<object?>());

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
    {
        if (_setter is null)
            throw new ArgumentException("the property has no setter");
        // The value goes last, where the setter expects it: index 2 and value 5 are passed as { 2,
        // 5 }.
        Interpreter.Current(_owner.Script.Module.Domain).InvokeFromHost(_setter, obj, (index ?? Array.Empty<object?>()).Append(value).ToArray());
    }

    public override object[] GetCustomAttributes(bool inherit) => ScriptMembers.Attributes(_owner.Script.Module, _attributes, null);

    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptMembers.Attributes(_owner.Script.Module, _attributes, attributeType);

    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
}

/// <summary>A method of a script type for reflection (name and invocation).</summary>
internal sealed class ScriptMethodInfo : MethodInfo
{
    private readonly ScriptTypeInfo _owner;
    private readonly ScriptMethod _method;

    public ScriptMethodInfo(ScriptTypeInfo owner, ScriptMethod method)
    {
        _owner = owner;
        _method = method;
    }

    public override string Name => _method.Name;

    public override Type? DeclaringType => _owner;

    public override Type? ReflectedType => _owner;

    /// <summary>
    /// Void is recognized by its slot kind and mapped to the host's void type, which callers
    /// compare with.
    /// </summary>
    public override Type ReturnType => _method.Return.Kind == SlotKind.Void ? typeof(void) : ScriptReflection.TypeOf(_method.Return);

    public override MethodAttributes Attributes => _method.Attributes;

    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException();

    public override ICustomAttributeProvider ReturnTypeCustomAttributes => throw new NotSupportedException();

    public override MethodInfo GetBaseDefinition() => this;

    public override bool IsGenericMethodDefinition => _method.IsGenericDefinition;

    public override bool IsGenericMethod => _method.GenericParamCount > 0;

    public override bool ContainsGenericParameters => _method.IsGenericDefinition;

    /// <summary>The type arguments of an instantiated generic method (none for a definition).</summary>
    public override Type[] GetGenericArguments() => _method.MethodArgs.Select(ScriptReflection.TypeOf).ToArray();

    /// <summary>The script method instantiated over host or script types.</summary>
    public override MethodInfo MakeGenericMethod(params Type[] typeArguments)
    {
        if (!_method.IsGenericDefinition)
            throw new InvalidOperationException($"{_method.Name} is not a GenericMethodDefinition. MakeGenericMethod may only be called on a method for which MethodBase.IsGenericMethodDefinition is true.");
        if (typeArguments.Length != _method.GenericParamCount)
            throw new ArgumentException("The number of generic arguments provided doesn't equal the arity of the method definition.", nameof(typeArguments));
        var types = _owner.Script.Module.Domain.Types;
        var args = typeArguments.Select(t => t switch
        {
            null => throw new ArgumentNullException(nameof(typeArguments)),
            ScriptTypeInfo { IsArray: true } array => types.ArrayOf(array.Script),
            ScriptTypeInfo script => script.Script,
            _ => (RtType)types.Host(t),
        }).ToArray();
        return new ScriptMethodInfo(_owner, _method.Instantiate(args));
    }

    public override MethodImplAttributes GetMethodImplementationFlags() => _method.ImplAttributes;

    public override ParameterInfo[] GetParameters() => Array.Empty<ParameterInfo>();

    /// <summary>Calls the method; a virtual or interface method is resolved on the instance, as
    /// reflection does.</summary>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture) =>
        Interpreter.Current(_owner.Script.Module.Domain).InvokeFromHost(ResolvedOn(obj), obj, parameters ?? Array.Empty<object?>());

    private ScriptMethod ResolvedOn(object? target) =>
        _method.IsVirtual && target is IScriptObject so && so.ScriptType.ResolveVirtual(_method) is ScriptMethod own ? own : _method;

    /// <summary>
    /// A null target gives a static method an ordinary delegate and an instance method an open one.
    /// </summary>
    public override Delegate CreateDelegate(Type delegateType) => CreateDelegate(delegateType, null);

    /// <summary>A delegate to the script method: closed over <paramref name="target"/>, or, for an
    /// instance method without a target, open (the delegate's first argument is the receiver, and
    /// a virtual or interface method is resolved on it at each call).</summary>
    public override Delegate CreateDelegate(Type delegateType, object? target)
    {
        var domain = _owner.Script.Module.Domain;
        if (_method.IsStatic)
            return DelegateFactory.Create(delegateType, target, _method, domain);
        if (target is not null)
        {
            // Closed over a target: a virtual or interface method is resolved on it once, here.
            return DelegateFactory.Create(delegateType, target, ResolvedOn(target), domain);
        }
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => System.Linq.Expressions.Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        if (ps.Length != _method.Params.Length + 1)
            throw new ArgumentException("Cannot bind to the target method because its signature is not compatible with that of the delegate type.");
        var call = System.Linq.Expressions.Expression.Call(
            System.Linq.Expressions.Expression.Constant(new OpenInstanceCall(domain, _method)), typeof(OpenInstanceCall).GetMethod(nameof(OpenInstanceCall.Invoke))!,
            System.Linq.Expressions.Expression.Convert(ps[0], typeof(object)),
            System.Linq.Expressions.Expression.NewArrayInit(typeof(object), ps.Skip(1).Select(p => System.Linq.Expressions.Expression.Convert(p, typeof(object)))));
        System.Linq.Expressions.Expression body = invoke.ReturnType == typeof(void) ? call : System.Linq.Expressions.Expression.Convert(call, invoke.ReturnType);
        return System.Linq.Expressions.Expression.Lambda(delegateType, body, ps).Compile();
    }

    public override object[] GetCustomAttributes(bool inherit) =>
        ScriptMembers.Attributes(_method.Owner.Module, _method.Owner.Module.Reader.GetMethodDefinition(_method.Handle).GetCustomAttributes(), null);

    public override object[] GetCustomAttributes(Type attributeType, bool inherit) =>
        ScriptMembers.Attributes(_method.Owner.Module, _method.Owner.Module.Reader.GetMethodDefinition(_method.Handle).GetCustomAttributes(), attributeType);

    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
}

/// <summary>The call behind an open-instance delegate of a script method: the receiver comes with
/// each call, and virtual and interface methods are resolved on its script type.</summary>
internal sealed class OpenInstanceCall
{
    private readonly ScriptDomain _domain;
    private readonly ScriptMethod _method;

    internal OpenInstanceCall(ScriptDomain domain, ScriptMethod method)
    {
        _domain = domain;
        _method = method;
    }

    public object? Invoke(object? receiver, object?[] args)
    {
        // Gives a null receiver the same exception as an ordinary instance call, before the
        // interpreter is entered.
        if (receiver is null)
            throw new NullReferenceException();
        // One delegate can reach different overrides: if Derived overrides Base.Run, a Derived
        // receiver runs Derived.Run and a Base receiver Base.Run. The bound method itself is used
        // when it is not virtual, the receiver is no script object or no script method is
        // resolved.
        var target = receiver is IScriptObject so && _method.IsVirtual ? so.ScriptType.ResolveVirtual(_method) as ScriptMethod ?? _method : _method;
        return Interpreter.Current(_domain).InvokeFromHost(target, receiver, args);
    }
}
