using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using ScriptRuntime.Execution;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>Calls a host member with its arguments in s[b], s[b+1]...; the result goes to s[b].</summary>
// Public: ScriptDomain.RegisterDirectCall takes one; the generated binding stubs are HostStubs.
public delegate void HostStub(Slot[] s, int b);

/// <summary>A compiled call path to one host member, made once and shared by every call site.</summary>
internal sealed class HostCall
{
    internal HostCall(MethodBase method, HostStub invoke, bool direct = false)
    {
        Method = method;
        Invoke = invoke;
        IsDirect = direct;
    }

    public MethodBase Method { get; }

    public HostStub Invoke { get; }

    /// <summary>True for a path the host registered (a binding, a binder operation or a
    /// redirection) rather than one the runtime generated.</summary>
    public bool IsDirect { get; }

    public override string ToString() => $"{Method.DeclaringType?.FullName}.{Method.Name}" + (IsDirect ? " [direct]" : "");
}

/// <summary>Field access paths of one host field.</summary>
internal sealed class HostFieldAccessors
{
    internal HostFieldAccessors(FieldInfo field, HostStub get, HostStub set, bool direct = false)
    {
        Field = field;
        Get = get;
        Set = set;
        IsDirect = direct;
    }

    /// <summary>True for paths the host registered.</summary>
    public bool IsDirect { get; }

    public FieldInfo Field { get; }

    /// <summary>Reads the field of the object in s[b] (nothing for static fields) into s[b].</summary>
    public HostStub Get { get; }

    /// <summary>Writes s[b+1] (s[b] for static fields) into the field of the object in s[b].</summary>
    public HostStub Set { get; }
}

/// <summary>Builds host stubs as dynamic methods that read their arguments straight from the
/// slots (no object arrays, no boxing of primitives) and cache them per member.</summary>
internal sealed class HostStubs
{
    private readonly Hosting.HostConfiguration? _configuration;

    internal HostStubs(Hosting.HostConfiguration? configuration = null) => _configuration = configuration;

    // Stubs depend only on the host member, so every domain of the process shares them.
    private static readonly ConcurrentDictionary<(MethodBase, bool, bool), HostCall> _calls = new();
    private static readonly ConcurrentDictionary<FieldInfo, HostFieldAccessors> _fields = new();

    private static readonly FieldInfo SlotI = typeof(Slot).GetField(nameof(Slot.I))!;
    private static readonly FieldInfo SlotR = typeof(Slot).GetField(nameof(Slot.R))!;

    /// <summary>The call path of a host method; virtual dispatch when <paramref name="virtualCall"/>.</summary>
    internal HostCall For(HostMethod method, bool virtualCall, bool newObj = false) => For(method.Method, virtualCall, newObj);

    /// <summary>The call path of a host method or constructor. A constructor called by newobj
    /// creates the object; called by call it initialises the object (or struct) in s[b].
    /// A registered path serves a method that can be overridden only at virtual call sites: it
    /// is plain C#, which always dispatches, and a non-virtual call (base.M() from a script
    /// override) must reach the base implementation.</summary>
    internal HostCall For(MethodBase method, bool virtualCall, bool newObj = false) =>
        (virtualCall || !MayBeOverridden(method) ? _configuration?.DirectCall(method, newObj) : null) ??
        _calls.GetOrAdd((method, virtualCall, newObj && method is ConstructorInfo), key => Build(key.Item1, key.Item2, key.Item3));

    private static bool MayBeOverridden(MethodBase method) =>
        method.IsVirtual && !method.IsFinal && method.DeclaringType is { IsSealed: false, IsValueType: false };
    /// <summary>The runtime's own call path of a host method (never a registered one), for
    /// registered paths that run it after a check of their own.</summary>
    internal static HostCall Generated(MethodBase method, bool virtualCall) =>
        _calls.GetOrAdd((method, virtualCall, false), key => Build(key.Item1, key.Item2, key.Item3));

    internal HostFieldAccessors ForField(HostField field) =>
        _configuration?.DirectField(field.Field) ?? _fields.GetOrAdd(field.Field, BuildField);

    private static HostCall Build(MethodBase original, bool virtualCall, bool newObj)
    {
        try
        {
            var target = Redirections.Find(original, virtualCall) ?? original;
            return new HostCall(original, Compile(original, target, virtualCall, newObj));
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException or InvalidProgramException or TypeLoadException)
        {
            string message = $"host member {original.DeclaringType?.FullName}.{original.Name} cannot be called from script code: {e.Message}";
            var kind = ScriptErrors.KindOf(e) == ScriptErrorKind.InternalFault ? ScriptErrorKind.InternalFault : ScriptErrorKind.Unsupported;
            return new HostCall(original, (_, _) => throw new ScriptExecutionException(kind, message, e));
        }
    }

    private static HostStub Compile(MethodBase original, MethodBase target, bool virtualCall, bool newObj)
    {
        bool redirected = target != original;
        bool isNewObj = newObj && target is ConstructorInfo && !redirected;
        var dm = new DynamicMethod("host:" + original.DeclaringType?.Name + "." + original.Name, typeof(void),
            new[] { typeof(Slot[]), typeof(int) }, typeof(HostStubs).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var parameters = target.GetParameters();
        var writeBacks = new List<(int Slot, LocalBuilder Temp, Type Type)>();
        int slot = 0;
        // "this" of the original method; a redirection takes it as its first parameter.
        bool hasThis = !original.IsStatic && !isNewObj;
        int firstParam = 0;
        LocalBuilder? surrogate = null;
        if (redirected && newObj && original is ConstructorInfo)
        {
            // newobj of a value type whose members are redirected: make its surrogate first.
            surrogate = il.DeclareLocal(typeof(ValueBox));
            il.Emit(OpCodes.Ldtoken, original.DeclaringType!);
            il.Emit(OpCodes.Call, typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!);
            il.Emit(OpCodes.Call, typeof(Surrogates).GetMethod(nameof(Surrogates.New))!);
            il.Emit(OpCodes.Stloc, surrogate);
            il.Emit(OpCodes.Ldloc, surrogate);
            il.Emit(OpCodes.Castclass, parameters[0].ParameterType);
            firstParam = 1;
            hasThis = false;
        }
        if (hasThis)
        {
            var decl = original.DeclaringType!;
            if (redirected)
            {
                var pt = parameters[0].ParameterType;
                EmitSlotAddress(il, 0);
                if (decl.IsValueType)
                    il.Emit(OpCodes.Call, typeof(Pointers).GetMethod(nameof(Pointers.Target))!);
                else
                    il.Emit(OpCodes.Ldfld, SlotR);
                if (pt != typeof(object))
                    il.Emit(OpCodes.Castclass, pt);
                firstParam = 1;
            }
            else if (decl.IsValueType && SlotForms.PassedByDirectReference(decl))
            {
                CheckByRefLike(decl);
                EmitSlotAddress(il, 0);
                il.Emit(OpCodes.Call, typeof(Pointers).GetMethod(nameof(Pointers.Ref))!.MakeGenericMethod(decl));
            }
            else if (decl.IsValueType)
            {
                CheckByRefLike(decl);
                var temp = il.DeclareLocal(decl);
                EmitSlotAddress(il, 0);
                il.Emit(OpCodes.Call, typeof(Pointers).GetMethod(nameof(Pointers.Load))!.MakeGenericMethod(decl));
                il.Emit(OpCodes.Stloc, temp);
                il.Emit(OpCodes.Ldloca, temp);
                writeBacks.Add((0, temp, decl));
            }
            else if (decl == typeof(object))
            {
                EmitSlotAddress(il, 0);
                il.Emit(OpCodes.Ldfld, SlotR);
            }
            else
            {
                // SlotAccess casts, and gives a script object's host companion where it has one.
                EmitSlotAddress(il, 0);
                il.Emit(OpCodes.Call, typeof(SlotAccess<>).MakeGenericType(decl).GetMethod("Read")!);
            }
            slot = 1;
        }
        for (int i = firstParam; i < parameters.Length; i++, slot++)
        {
            var p = parameters[i];
            var pt = p.ParameterType;
            if (pt.IsByRef && SlotForms.PassedByDirectReference(pt.GetElementType()!))
            {
                EmitSlotAddress(il, slot);
                il.Emit(OpCodes.Call, typeof(Pointers).GetMethod(nameof(Pointers.Ref))!.MakeGenericMethod(pt.GetElementType()!));
            }
            else if (pt.IsByRef)
            {
                var et = pt.GetElementType()!;
                CheckByRefLike(et);
                var temp = il.DeclareLocal(et);
                if (!p.IsOut || p.IsIn)
                {
                    EmitSlotAddress(il, slot);
                    il.Emit(OpCodes.Call, typeof(Pointers).GetMethod(nameof(Pointers.Load))!.MakeGenericMethod(et));
                    il.Emit(OpCodes.Stloc, temp);
                }
                il.Emit(OpCodes.Ldloca, temp);
                if (!p.IsIn)
                    writeBacks.Add((slot, temp, et));
            }
            else if (pt.IsPointer || pt.IsFunctionPointer)
            {
                EmitSlotAddress(il, slot);
                il.Emit(OpCodes.Ldfld, SlotI);
                il.Emit(OpCodes.Conv_I);
            }
            else if (Surrogates.SpanElement(pt) is { } element)
            {
                EmitSlotAddress(il, slot);
                il.Emit(OpCodes.Call, typeof(SpanBox<>).MakeGenericType(element).GetMethod(Surrogates.IsReadOnlySpan(pt) ? "ToReadOnlySpan" : "ToSpan")!);
            }
            else
            {
                CheckByRefLike(pt);
                EmitSlotAddress(il, slot);
                il.Emit(OpCodes.Call, typeof(SlotAccess<>).MakeGenericType(pt).GetMethod("Read")!);
            }
        }
        Type returnType;
        if (isNewObj)
        {
            CheckByRefLike(target.DeclaringType!);
            il.Emit(OpCodes.Newobj, (ConstructorInfo)target);
            returnType = target.DeclaringType!;
        }
        else
        {
            // callvirt also checks this for null on non-virtual methods (III.4.2).
            bool callvirt = virtualCall && !target.IsStatic && !target.DeclaringType!.IsValueType && !redirected;
            if (target is ConstructorInfo ci)
                il.Emit(OpCodes.Call, ci);
            else
                il.Emit(callvirt ? OpCodes.Callvirt : OpCodes.Call, (MethodInfo)target);
            returnType = target is MethodInfo mi ? mi.ReturnType : typeof(void);
        }
        if (returnType.IsByRef)
            throw new NotSupportedException("methods that return by reference are not supported");
        LocalBuilder? result = null;
        if (returnType != typeof(void))
        {
            if (Surrogates.SpanElement(returnType) is null)
                CheckByRefLike(returnType);
            result = il.DeclareLocal(returnType);
            il.Emit(OpCodes.Stloc, result);
        }
        foreach (var (s, temp, type) in writeBacks)
        {
            EmitSlotAddress(il, s);
            il.Emit(OpCodes.Ldloc, temp);
            il.Emit(OpCodes.Call, typeof(Pointers).GetMethod(nameof(Pointers.Store))!.MakeGenericMethod(type));
        }
        if (surrogate is not null)
        {
            EmitSlotAddress(il, 0);
            il.Emit(OpCodes.Ldloc, surrogate);
            il.Emit(OpCodes.Stfld, SlotR);
        }
        if (result is not null)
        {
            EmitSlotAddress(il, 0);
            if (Surrogates.SpanElement(returnType) is { } element)
            {
                il.Emit(OpCodes.Ldloc, result);
                il.Emit(OpCodes.Call, typeof(SpanBox<>).MakeGenericType(element).GetMethod(Surrogates.IsReadOnlySpan(returnType) ? "FromReadOnlySpan" : "FromSpan")!);
            }
            else if (returnType.IsPointer)
            {
                il.Emit(OpCodes.Ldloc, result);
                il.Emit(OpCodes.Conv_I8);
                il.Emit(OpCodes.Stfld, SlotI);
            }
            else
            {
                il.Emit(OpCodes.Ldloc, result);
                il.Emit(OpCodes.Call, typeof(SlotAccess<>).MakeGenericType(returnType).GetMethod("Write")!);
            }
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<HostStub>();
    }

    private static void CheckByRefLike(Type t)
    {
        if (t.IsByRefLike)
            throw new NotSupportedException($"the ref struct {t.Name} cannot cross into script code");
        if (t.ContainsGenericParameters)
            throw new NotSupportedException($"open generic type {t.Name}");
    }

    /// <summary>Pushes the address of s[b + offset].</summary>
    private static void EmitSlotAddress(ILGenerator il, int offset)
    {
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        if (offset != 0)
        {
            il.Emit(OpCodes.Ldc_I4, offset);
            il.Emit(OpCodes.Add);
        }
        il.Emit(OpCodes.Ldelema, typeof(Slot));
    }

    private static HostFieldAccessors BuildField(FieldInfo field)
    {
        try
        {
            return new HostFieldAccessors(field, CompileFieldGet(field), CompileFieldSet(field));
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            string message = $"host field {field.DeclaringType?.FullName}.{field.Name} cannot be used from script code: {e.Message}";
            var kind = ScriptErrors.KindOf(e) == ScriptErrorKind.InternalFault ? ScriptErrorKind.InternalFault : ScriptErrorKind.Unsupported;
            HostStub fail = (_, _) => throw new ScriptExecutionException(kind, message, e);
            return new HostFieldAccessors(field, fail, fail);
        }
    }

    private static HostStub CompileFieldGet(FieldInfo field)
    {
        CheckByRefLike(field.FieldType);
        var dm = new DynamicMethod("get:" + field.Name, typeof(void), new[] { typeof(Slot[]), typeof(int) }, typeof(HostStubs).Module, true);
        var il = dm.GetILGenerator();
        var value = il.DeclareLocal(field.FieldType);
        if (field.IsStatic)
        {
            il.Emit(OpCodes.Ldsfld, field);
        }
        else
        {
            EmitInstance(il, field.DeclaringType!);
            il.Emit(OpCodes.Ldfld, field);
        }
        il.Emit(OpCodes.Stloc, value);
        EmitSlotAddress(il, 0);
        il.Emit(OpCodes.Ldloc, value);
        il.Emit(OpCodes.Call, typeof(SlotAccess<>).MakeGenericType(field.FieldType).GetMethod("Write")!);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<HostStub>();
    }

    private static HostStub CompileFieldSet(FieldInfo field)
    {
        var dm = new DynamicMethod("set:" + field.Name, typeof(void), new[] { typeof(Slot[]), typeof(int) }, typeof(HostStubs).Module, true);
        var il = dm.GetILGenerator();
        var read = typeof(SlotAccess<>).MakeGenericType(field.FieldType).GetMethod("Read")!;
        if (field.IsStatic)
        {
            EmitSlotAddress(il, 0);
            il.Emit(OpCodes.Call, read);
            il.Emit(OpCodes.Stsfld, field);
        }
        else if (field.DeclaringType!.IsValueType)
        {
            var decl = field.DeclaringType!;
            var temp = il.DeclareLocal(decl);
            EmitSlotAddress(il, 0);
            il.Emit(OpCodes.Call, typeof(Pointers).GetMethod(nameof(Pointers.Load))!.MakeGenericMethod(decl));
            il.Emit(OpCodes.Stloc, temp);
            il.Emit(OpCodes.Ldloca, temp);
            EmitSlotAddress(il, 1);
            il.Emit(OpCodes.Call, read);
            il.Emit(OpCodes.Stfld, field);
            EmitSlotAddress(il, 0);
            il.Emit(OpCodes.Ldloc, temp);
            il.Emit(OpCodes.Call, typeof(Pointers).GetMethod(nameof(Pointers.Store))!.MakeGenericMethod(decl));
        }
        else
        {
            EmitSlotAddress(il, 0);
            il.Emit(OpCodes.Ldfld, SlotR);
            il.Emit(OpCodes.Castclass, field.DeclaringType!);
            EmitSlotAddress(il, 1);
            il.Emit(OpCodes.Call, read);
            il.Emit(OpCodes.Stfld, field);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<HostStub>();
    }

    /// <summary>Pushes the instance for a field access: the object, or the address of a copy of the struct.</summary>
    private static void EmitInstance(ILGenerator il, Type decl)
    {
        if (decl.IsValueType)
        {
            var temp = il.DeclareLocal(decl);
            EmitSlotAddress(il, 0);
            il.Emit(OpCodes.Call, typeof(Pointers).GetMethod(nameof(Pointers.Load))!.MakeGenericMethod(decl));
            il.Emit(OpCodes.Stloc, temp);
            il.Emit(OpCodes.Ldloca, temp);
        }
        else
        {
            EmitSlotAddress(il, 0);
            il.Emit(OpCodes.Ldfld, SlotR);
            il.Emit(OpCodes.Castclass, decl);
        }
    }
}
