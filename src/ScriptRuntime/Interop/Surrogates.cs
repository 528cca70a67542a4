using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using ScriptRuntime.Execution;

namespace ScriptRuntime.Interop;

/// <summary>Host ref structs that script code uses as values (they cannot be boxed or be generic
/// arguments): each gets a class that stands for it in slots, and its methods are redirected to
/// that class (see <see cref="Redirections"/>).</summary>
internal static class Surrogates
{
    public static ValueBox? TryCreate(Type t)
    {
        if (t == typeof(DefaultInterpolatedStringHandler))
            return new InterpolationBox();
        if (t == typeof(TypedReference))
            return new TypedReferenceBox();
        if (t.IsValueType && t.GetCustomAttributes(typeof(InlineArrayAttribute), false) is [InlineArrayAttribute inline])
            return new InlineArrayBox(t, inline.Length);
        if (SpanElement(t) is { } element)
            return (ValueBox)Activator.CreateInstance(typeof(SpanBox<>).MakeGenericType(element), new object[] { IsReadOnlySpan(t) })!;
        if (t.IsNested && t.DeclaringType is { IsGenericType: true } d && SpanElement(d) is { } e2 && t.Name == "Enumerator")
            return (ValueBox)Activator.CreateInstance(typeof(SpanEnumeratorBox<>).MakeGenericType(e2), new object[] { Activator.CreateInstance(typeof(SpanBox<>).MakeGenericType(e2), new object[] { true })! })!;
        return null;
    }

    /// <summary>The element type of Span&lt;T&gt; or ReadOnlySpan&lt;T&gt;; null for other types.</summary>
    public static Type? SpanElement(Type t) =>
        t.IsGenericType && !t.ContainsGenericParameters && (t.GetGenericTypeDefinition() == typeof(Span<>) || t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>))
            ? t.GetGenericArguments()[0] : null;

    /// <summary>
    /// Unlike SpanElement this also accepts the open definition, so it tells the two span kinds
    /// apart but does not prove that there is a usable element type; TryCreate asks SpanElement
    /// first.
    /// </summary>
    public static bool IsReadOnlySpan(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>);

    /// <summary>A fresh surrogate for a newobj of a redirected value type.</summary>
    public static ValueBox New(Type t) => TryCreate(t) ?? throw new NotSupportedException($"no surrogate for {t.Name}");
}

/// <summary>Stands for a host [InlineArray] struct (the buffers of params spans): one slot per
/// element, addressed like the fields of a script struct.</summary>
internal sealed class InlineArrayBox : ValueBox
{
    private readonly Type _type;

    public InlineArrayBox(Type type, int length)
    {
        _type = type;
        // The slots start at their default value, and their number is fixed by the type's
        // attribute, except in Clone, which swaps the array.
        Elements = new Execution.Slot[length];
    }

    public Execution.Slot[] Elements { get; private set; }

    public override object? ToObject() => throw new NotSupportedException("inline arrays cannot be boxed");

    /// <summary>
    /// The length 0 avoids allocating slots that the initializer replaces at once. The array is
    /// copied, so storing into an element of the clone leaves the original alone, but objects that
    /// the slots refer to are shared.
    /// </summary>
    public override ValueBox Clone() => new InlineArrayBox(_type, 0) { Elements = (Execution.Slot[])Elements.Clone() };

    public override Type ValueType => _type;

    /// <summary>
    /// No boxed inline array can exist to copy from, so the argument is ignored and the call acts
    /// as a reset: the slots return to their default and the array itself stays in place.
    /// </summary>
    public override void SetObject(object? value) => Array.Clear(Elements);
}

/// <summary>Stands for <see cref="DefaultInterpolatedStringHandler"/>: string interpolation
/// appends into a builder and ends with ToStringAndClear.</summary>
internal sealed class InterpolationBox : ValueBox
{
    /// <summary>
    /// Holds the text appended so far. The builder is reused across Ctor and ToStringAndClear
    /// calls, which empty it instead of replacing it.
    /// </summary>
    private StringBuilder _text = new();
    private IFormatProvider? _provider;

    public override object? ToObject() => ToString();

    /// <summary>
    /// The text goes into a new builder because sharing one would let appends to the copy show up
    /// in the original. The provider is only read, so both may refer to the same one.
    /// </summary>
    public override ValueBox Clone() => new InterpolationBox { _text = new StringBuilder(_text.ToString()), _provider = _provider };

    public override Type ValueType => typeof(DefaultInterpolatedStringHandler);

    public override void SetObject(object? value) => throw new NotSupportedException("interpolation handlers cannot be boxed");

    public override string ToString() => _text.ToString();

    // The redirected members, in the order of the handler's own API.

    public static void Ctor(InterpolationBox self, int literalLength, int formattedCount)
    {
        // Construction runs on a box that already exists, and that box may have been used before,
        // so leftover text and provider are dropped. The two counts are not needed by a growing
        // builder, but they must stay in the signature because Interpolation matches parameter
        // types exactly.
        self._text.Clear();
        self._provider = null;
    }

    public static void Ctor(InterpolationBox self, int literalLength, int formattedCount, IFormatProvider? provider)
    {
        self._text.Clear();
        // The provider is kept for the whole life of the text: Append consults it for each
        // formatted value, and it stays set until the next Ctor.
        self._provider = provider;
    }

    public static void AppendLiteral(InterpolationBox self, string value) => self._text.Append(value);

    /// <summary>
    /// An alignment of 0 means no padding, and a null format leaves the choice to the value's own
    /// default format. The other overloads that call Append fill the missing arguments in the same
    /// way.
    /// </summary>
    public static void AppendFormatted<T>(InterpolationBox self, T value) => self.Append(value, 0, null);

    public static void AppendFormatted<T>(InterpolationBox self, T value, string? format) => self.Append(value, 0, format);

    public static void AppendFormatted<T>(InterpolationBox self, T value, int alignment) => self.Append(value, alignment, null);

    public static void AppendFormatted<T>(InterpolationBox self, T value, int alignment, string? format) => self.Append(value, alignment, format);

    /// <summary>
    /// A plain string skips the formatting in Append, so a custom formatter does not see it here.
    /// StringBuilder appends nothing for null.
    /// </summary>
    public static void AppendFormatted(InterpolationBox self, string? value) => self._text.Append(value);

    public static void AppendFormatted(InterpolationBox self, string? value, int alignment = 0, string? format = null) => self.Append(value, alignment, format);

    public static void AppendFormatted(InterpolationBox self, object? value, int alignment = 0, string? format = null) => self.Append(value, alignment, format);

    public static string ToStringAndClear(InterpolationBox self)
    {
        // The text must be taken before the builder is cleared. Clearing lets the same box be
        // filled again without the old text in front.
        string s = self._text.ToString();
        self._text.Clear();
        return s;
    }

    /// <summary>
    /// Interpolation maps the handler's ToString to this name. It reads the text without clearing,
    /// so more can be appended afterwards.
    /// </summary>
    public static string ToStringOf(InterpolationBox self) => self._text.ToString();

    private void Append<T>(T value, int alignment, string? format)
    {
        string? s;
        // The order decides who formats: a provider that is itself a custom formatter comes first
        // and also receives null values, then the value's own IFormattable with format and
        // provider, then plain ToString, where the format is ignored.
        if (_provider is ICustomFormatter custom)
            s = custom.Format(format, value, _provider);
        else if (value is IFormattable f)
            s = f.ToString(format, _provider);
        else
            s = value?.ToString();
        // A null value, or a formatter that returns null, counts as empty text, so the padding
        // below still applies: null with alignment 3 appends three spaces.
        s ??= "";
        // Positive alignment pads on the left and negative on the right: 42 with 5 becomes three
        // spaces and 42, with -5 it becomes 42 and three spaces. Text that is already as long as
        // the width is appended whole, never cut.
        if (alignment > 0 && s.Length < alignment)
            s = s.PadLeft(alignment);
        else if (alignment < 0 && s.Length < -alignment)
            s = s.PadRight(-alignment);
        _text.Append(s);
    }
}

/// <summary>Replacements for host methods that cannot be called as they are from script code
/// (members of ref structs) or that must see script objects for what they are.</summary>
internal static class Redirections
{
    /// <summary>A static method to call instead of <paramref name="method"/>, taking the original
    /// instance (if any) as its first parameter; null when the method is called as it is.</summary>
    public static System.Reflection.MethodBase? Find(System.Reflection.MethodBase method, bool virtualCall)
    {
        var decl = method.DeclaringType;
        if (decl is { IsArray: true, IsSZArray: false } && method.Name == "Address")
            return typeof(MultiDimensionalArrays).GetMethod("Address" + decl.GetArrayRank());
        if (decl == typeof(Type) && method.Name == nameof(Type.GetTypeFromHandle))
            return typeof(ScriptTypeHandles).GetMethod(nameof(ScriptTypeHandles.FromHandle))!;
        if (decl == typeof(Delegate) && method.Name is "get_Target" or "get_Method")
            return typeof(ScriptObjectOps).GetMethod(method.Name == "get_Target" ? nameof(ScriptObjectOps.DelegateTarget) : nameof(ScriptObjectOps.DelegateMethod))!;
        if (decl == typeof(Delegate) && method.Name == nameof(Delegate.CreateDelegate) &&
            method.GetParameters().Select(p => p.ParameterType).ToArray() is var delegateParams && delegateParams.Contains(typeof(System.Reflection.MethodInfo)))
            return typeof(ScriptObjectOps).GetMethod(nameof(ScriptObjectOps.CreateDelegate), delegateParams);
        if (decl == typeof(Activator) && method.Name == nameof(Activator.CreateInstance) && !method.IsGenericMethod &&
            method.GetParameters() is [{ ParameterType: var pt }] && pt == typeof(Type))
            return typeof(ScriptObjectOps).GetMethod(nameof(ScriptObjectOps.CreateInstance))!;
        if (decl == typeof(Array) && method.Name == nameof(Array.Clone))
            return typeof(ScriptObjectOps).GetMethod(nameof(ScriptObjectOps.CloneArray))!;
        if (decl == typeof(Array) && method.Name == nameof(Array.Clear) && !method.IsGenericMethod)
            return typeof(ScriptObjectOps).GetMethod(nameof(ScriptObjectOps.ClearArray), method.GetParameters().Select(p => p.ParameterType).ToArray());
        if (decl == typeof(Array) && method.Name == nameof(Array.Resize) && method.IsGenericMethod)
            return typeof(ScriptObjectOps).GetMethod(nameof(ScriptObjectOps.ResizeArray))!.MakeGenericMethod(method.GetGenericArguments());
        if (decl == typeof(object) && method.Name == nameof(MemberwiseClone))
            return typeof(ScriptObjectOps).GetMethod(nameof(ScriptObjectOps.MemberwiseClone))!;
        if (decl == typeof(object) && method.Name == nameof(ToString) && !virtualCall)
            return typeof(ScriptObjectOps).GetMethod(nameof(ScriptObjectOps.BaseToString))!;
        if (decl == typeof(DefaultInterpolatedStringHandler))
            return Interpolation(method);
        if (decl == typeof(TypedReference))
            return TypedReferenceMember(method);
        if (decl is not null && SpanMember(decl, method) is { } spanMember)
            return spanMember;
        if ((decl == typeof(MemoryExtensions) && method.Name == "AsSpan") || (decl == typeof(string) && method.Name == "op_Implicit"))
            return SpanSource(method);
        if (decl == typeof(string) && method.Name == nameof(string.GetPinnableReference))
            return typeof(ScriptStrings).GetMethod(nameof(ScriptStrings.GetPinnableReference))!;
        if (decl == typeof(string) && method.Name == "Create" && method.GetParameters() is { Length: 2 } ps &&
            ps[0].ParameterType == typeof(IFormatProvider) && ps[1].ParameterType.IsByRef)
            return typeof(ScriptStrings).GetMethod(nameof(ScriptStrings.Create))!;
        return null;
    }

    /// <summary>Static members of TypedReference, redirected to <see cref="TypedReferenceBox"/>.</summary>
    private static System.Reflection.MethodBase TypedReferenceMember(System.Reflection.MethodBase method)
    {
        string? name = method.Name switch
        {
            nameof(TypedReference.ToObject) => nameof(TypedReferenceBox.ValueOf),
            nameof(TypedReference.GetTargetType) => nameof(TypedReferenceBox.GetTargetType),
            nameof(TypedReference.TargetTypeToken) => nameof(TypedReferenceBox.TargetTypeToken),
            _ => null,
        };
        return (name is null ? null : typeof(TypedReferenceBox).GetMethod(name))
            ?? throw new NotSupportedException($"TypedReference.{method.Name} is not available to script code");
    }

    /// <summary>Members of Span, ReadOnlySpan and their enumerators, redirected to the surrogates.</summary>
    private static System.Reflection.MethodBase? SpanMember(Type decl, System.Reflection.MethodBase method)
    {
        Type? box = null;
        if (Surrogates.SpanElement(decl) is { } element)
            box = typeof(SpanBox<>).MakeGenericType(element);
        else if (decl.IsNested && decl.Name == "Enumerator" && decl.DeclaringType is { IsGenericType: true } owner && Surrogates.SpanElement(owner) is { } e2)
            box = typeof(SpanEnumeratorBox<>).MakeGenericType(e2);
        if (box is null)
            return null;
        string name = method.IsConstructor ? "Ctor" : method.Name;
        // Both sides must speak of the same types: span parameters become SpanBox and pointers
        // become IntPtr. An instance method also gets the box in front, so Slice(int, int) on a
        // span of byte is sought as a static Slice(SpanBox of byte, int, int).
        var types = method.GetParameters().Select(p => MapSpanType(p.ParameterType)).ToList();
        if (!method.IsStatic)
            types.Insert(0, box);
        // The comparison is exact, with no conversions, and leaves out the return type. Because
        // the box type is already closed, its parameters show the real element type.
        var found = box.GetMethods().FirstOrDefault(m => m.IsStatic && m.Name == name && m.GetParameters().Select(p => p.ParameterType).SequenceEqual(types));
        return found ?? throw new NotSupportedException($"{decl.Name}.{method.Name} is not available to script code");
    }

    private static Type MapSpanType(Type t) =>
        Surrogates.SpanElement(t) is { } e ? typeof(SpanBox<>).MakeGenericType(e) : t.IsPointer ? typeof(IntPtr) : t;

    private static System.Reflection.MethodBase? SpanSource(System.Reflection.MethodBase method)
    {
        var ps = method.GetParameters();
        if (method is not System.Reflection.MethodInfo mi || Surrogates.SpanElement(mi.ReturnType) is null)
            return null;
        // The arguments after the source may only be int, such as a start and a length. Overloads
        // taking an Index or a Range end here with null.
        if (ps.Length == 0 || ps.Skip(1).Any(p => p.ParameterType != typeof(int)))
            return null;
        var first = ps[0].ParameterType;
        // The parameter count selects between the whole source, a start, and a start with a
        // length. The implicit conversion from string has one parameter and so ends at
        // AsSpan(string).
        var candidates = typeof(SpanSources).GetMethods().Where(m => m.Name == "AsSpan" && m.GetParameters().Length == ps.Length);
        if (first == typeof(string))
            return candidates.FirstOrDefault(m => !m.IsGenericMethodDefinition && m.GetParameters()[0].ParameterType == typeof(string));
        // The generic candidate is closed over the array's element type, so AsSpan on an int array
        // with start and length becomes the three-parameter form for int.
        if (first.IsSZArray)
            return candidates.FirstOrDefault(m => m.IsGenericMethodDefinition)?.MakeGenericMethod(first.GetElementType()!);
        return null;
    }

    private static System.Reflection.MethodBase? Interpolation(System.Reflection.MethodBase method)
    {
        var ps = method.GetParameters();
        // The box is put in front because the replacements are static and take the handler as
        // their first argument; the count and type comparisons below include it.
        var types = new[] { typeof(InterpolationBox) }.Concat(ps.Select(p => p.ParameterType)).ToArray();
        string name = method.IsConstructor ? "Ctor" : method.Name == "ToString" ? "ToStringOf" : method.Name;
        var candidates = typeof(InterpolationBox).GetMethods().Where(m => m.IsStatic && m.Name == name && m.GetParameters().Length == types.Length);
        if (method.IsGenericMethod)
        {
            var args = method.GetGenericArguments();
            foreach (var c in candidates.Where(c => c.IsGenericMethodDefinition))
            {
                // Overloads can have equal parameter counts, so each is closed over the call's
                // type arguments before comparing. For AppendFormatted of int with an alignment
                // the wanted types are box, int, int: the overload with a string format fails and
                // the one with an int matches.
                var closed = c.MakeGenericMethod(args);
                if (closed.GetParameters().Select(p => p.ParameterType).SequenceEqual(types))
                    return closed;
            }
            return null;
        }
        return candidates.FirstOrDefault(c => !c.IsGenericMethodDefinition && c.GetParameters().Select(p => p.ParameterType).SequenceEqual(types));
    }
}

/// <summary>Replacements of string members that take interpolation handlers.</summary>
internal static class ScriptStrings
{
    /// <summary>string.Create(provider, ref handler): the handler already holds the text.</summary>
    public static string Create(IFormatProvider? provider, ref InterpolationBox handler) => InterpolationBox.ToStringAndClear(handler);

    /// <summary>string.GetPinnableReference (fixed over a string): a managed pointer to the first
    /// character, which conv.u turns into the address of the pinned string's characters.</summary>
    public static Execution.Slot GetPinnableReference(string self) =>
        new() { R = self ?? throw new NullReferenceException(), I = 0 };
}

/// <summary>Object members that must copy or name script objects by their script type.</summary>
internal static class ScriptObjectOps
{
    /// <summary>
    /// MemberwiseClone is protected, hence the non-public lookup. It is held once and invoked for
    /// host objects and for script objects that are not plain ScriptObject instances.
    /// </summary>
    private static readonly System.Reflection.MethodInfo HostClone =
        typeof(object).GetMethod(nameof(MemberwiseClone), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;

    /// <summary>object.MemberwiseClone: script objects get their own copy of the field slots.</summary>
    public static object MemberwiseClone(object self)
    {
        if (self is IScriptObject so)
        {
            var copy = so is ScriptObject ? new ScriptObject(so.ScriptType, (Execution.Slot[])so.Fields.Clone())
                : (IScriptObject)HostClone.Invoke(self, null)!;
            // The host clone copies references only, so without this step the copy would share its
            // field array with the original and a write to one would change both.
            copy.Attach(so.ScriptType, (Execution.Slot[])so.Fields.Clone());
            return copy;
        }
        return HostClone.Invoke(self, null)!;
    }

    /// <summary>Array.Clone: the copy of an array of a script type records its element type too,
    /// and the copy of an array of script structs holds copies of the values (each element is a
    /// box of its own, see ValueSlots).</summary>
    public static object CloneArray(Array self)
    {
        var copy = (Array)self.Clone();
        if (!Execution.Arrays.ScriptElementTypes.TryGetValue(self, out var element))
            return copy;
        Execution.Arrays.ScriptElementTypes.AddOrUpdate(copy, element);
        if (element.Kind == TypeSystem.SlotKind.ScriptStruct && copy.LongLength > 0)
        {
            ref object? first = ref Unsafe.As<byte, object?>(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(copy));
            for (nint i = 0; i < (nint)copy.LongLength; i++)
            {
                ref object? value = ref Unsafe.Add(ref first, i);
                value = Execution.Values.CloneValue(value);
                if (copy is object?[] elements)
                    Execution.Arrays.Owned(value, elements, i);
            }
        }
        return copy;
    }

    /// <summary>Array.Clear: the cleared elements of a script struct array hold default values of
    /// their own (host code reading the array finds values, not nulls).</summary>
    public static void ClearArray(Array array) => ClearArray(array, 0, array?.Length ?? 0);

    public static void ClearArray(Array array, int index, int length)
    {
        Array.Clear(array, index, length);
        if (array is object?[] elements && Execution.Arrays.ScriptElementTypes.TryGetValue(elements, out var element) &&
            element is TypeSystem.ScriptType { Kind: TypeSystem.SlotKind.ScriptStruct } st)
        {
            // Host code may hold the array (this is no proof that none does): the next write copies.
            for (int i = index; i < index + length; i++)
                elements[i] = Execution.Arrays.Owned(st.NewValue(), elements, i, Execution.HostEpoch.Seen);
        }
    }

    /// <summary>Array.Resize: the new array of a script type records its element type, and the
    /// added elements of a struct array hold default values.</summary>
    public static void ResizeArray<T>(ref T[]? array, int newSize)
    {
        var old = array;
        Array.Resize(ref array, newSize);
        if (old is null || ReferenceEquals(old, array) || !Execution.Arrays.ScriptElementTypes.TryGetValue(old, out var element))
            return;
        Execution.Arrays.ScriptElementTypes.AddOrUpdate(array!, element);
        if (array is object?[] elements && element is TypeSystem.ScriptType { Kind: TypeSystem.SlotKind.ScriptStruct } st)
        {
            for (int i = old.Length; i < elements.Length; i++)
                elements[i] = Execution.Arrays.Owned(st.NewValue(), elements, i);
        }
    }

    /// <summary>Delegate.Target: the script object for delegates bound to script methods.</summary>
    public static object? DelegateTarget(Delegate d) => d.Target is ScriptClosure c ? c.Target : d.Target;

    /// <summary>Delegate.Method: the script method for delegates bound to script methods.</summary>
    public static System.Reflection.MethodInfo DelegateMethod(Delegate d) =>
        d.Target is ScriptClosure c && ScriptReflection.TypeOf(c.Method.Owner) is ScriptTypeInfo owner
            ? new ScriptMethodInfo(owner, c.Method) : d.Method;

    // Delegate.CreateDelegate over a MethodInfo: a script method makes its delegate itself
    // (closed over the first argument, or open when there is none), a host method as natively.

    public static Delegate CreateDelegate(Type type, System.Reflection.MethodInfo method) =>
        method is ScriptMethodInfo script ? script.CreateDelegate(type) : Delegate.CreateDelegate(type, method);

    public static Delegate? CreateDelegate(Type type, System.Reflection.MethodInfo method, bool throwOnBindFailure) =>
        method is ScriptMethodInfo script ? BindScript(script, type, null, throwOnBindFailure) : Delegate.CreateDelegate(type, method, throwOnBindFailure);

    public static Delegate CreateDelegate(Type type, object? firstArgument, System.Reflection.MethodInfo method) =>
        method is ScriptMethodInfo script ? script.CreateDelegate(type, firstArgument) : Delegate.CreateDelegate(type, firstArgument, method);

    public static Delegate? CreateDelegate(Type type, object? firstArgument, System.Reflection.MethodInfo method, bool throwOnBindFailure) =>
        method is ScriptMethodInfo script ? BindScript(script, type, firstArgument, throwOnBindFailure) : Delegate.CreateDelegate(type, firstArgument, method, throwOnBindFailure);

    private static Delegate? BindScript(ScriptMethodInfo method, Type type, object? firstArgument, bool throwOnBindFailure)
    {
        try
        {
            return method.CreateDelegate(type, firstArgument);
        }
        catch (ArgumentException) when (!throwOnBindFailure)
        {
            return null;
        }
    }

    /// <summary>Activator.CreateInstance(Type) that also makes script objects (running their constructor).</summary>
    public static object? CreateInstance(Type type)
    {
        if (type is not ScriptTypeInfo info)
            return Activator.CreateInstance(type);
        var st = info.Script;
        // The instance exists before its constructor runs, as with newobj; the constructor then
        // works on this same instance, which is what gets returned.
        var instance = st.Allocate();
        var ctor = st.Methods.FirstOrDefault(m => m.Name == ".ctor" && !m.IsStatic && m.Params.Length == 0);
        // A struct without a parameterless constructor is valid and stays as allocated, while a
        // class without one fails with the exception type that the host Activator uses.
        if (ctor is not null)
            Execution.Interpreter.Current(st.Module.Domain).InvokeFromHost(ctor, instance, Array.Empty<object?>());
        else if (!st.IsValueType)
            throw new MissingMethodException($"Cannot dynamically create an instance of type '{st.FullName}'. Reason: No parameterless constructor defined.");
        return instance;
    }

    /// <summary>CustomAttributeExtensions.GetCustomAttribute&lt;T&gt; for a script attribute type T.</summary>
    public static Attribute? GetCustomAttribute(System.Reflection.MemberInfo member, Type attributeType) =>
        GetCustomAttributeInherit(member, true, attributeType);

    public static Attribute? GetCustomAttributeInherit(System.Reflection.MemberInfo member, bool inherit, Type attributeType)
    {
        // The result is an array so that none, one and several can be told apart: none gives null,
        // and several raise an error instead of picking one.
        var found = member.GetCustomAttributes(attributeType, inherit);
        return found.Length switch
        {
            0 => null,
            1 => (Attribute)found[0],
            _ => throw new System.Reflection.AmbiguousMatchException($"Multiple custom attributes of the same type '{attributeType}' found."),
        };
    }

    /// <summary>A non-virtual call of object.ToString (base.ToString() from a script class).</summary>
    public static string BaseToString(object self) =>
        self is IScriptObject so ? so.ScriptType.FullName.Replace('/', '+') : self.GetType().ToString();
}

/// <summary>Element addresses of multi-dimensional arrays (the runtime-provided Address method
/// returns a reference): a cell that reads and writes the element through the array.</summary>
internal static class MultiDimensionalArrays
{
    public static Execution.Slot Address2(Array array, int i, int j) => Cell(array, i, j);

    public static Execution.Slot Address3(Array array, int i, int j, int k) => Cell(array, i, j, k);

    private static Execution.Slot Cell(Array array, params int[] indices)
    {
        for (int d = 0; d < indices.Length; d++)
        {
            // Bounds are checked when the address is taken, so a bad index fails here and not at a
            // later load or store. In a 2 by 3 array the indices 1, 3 fail, since the second
            // dimension ends at 2.
            if (indices[d] < array.GetLowerBound(d) || indices[d] > array.GetUpperBound(d))
                throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        }
        // The slot refers to the cell, not to a copy of the element, so writes through it reach
        // the array.
        return new Execution.Slot { R = new ElementCell(array, indices) };
    }

    private sealed class ElementCell : RefCell
    {
        private readonly Array _array;
        private readonly int[] _indices;

        public ElementCell(Array array, int[] indices)
        {
            _array = array;
            _indices = indices;
        }

        public override object? Load() => _array.GetValue(_indices);

        public override void Store(object? value)
        {
            var element = _array.GetType().GetElementType()!;
            // Array.SetValue widens primitives but refuses narrowing, so a primitive of another
            // type is converted first: int 65 stored into a char array becomes 'A'. Null and
            // non-primitive elements, enums included, go through unconverted.
            _array.SetValue(value is IConvertible && element.IsPrimitive && value.GetType() != element
                ? Convert.ChangeType(value, element, System.Globalization.CultureInfo.InvariantCulture) : value, _indices);
        }
    }
}
