using System.Reflection;
using ScriptRuntime.Execution;

namespace ScriptRuntime.Interop;

/// <summary>
/// A static method of a host struct that takes one or two values and returns one (an operator
/// such as <c>Vector3 + Vector3</c> or <c>Vector3 * float</c>, <c>Vector3.Dot</c>): called
/// through a typed delegate with its operands read from any two registers and its result written
/// into a third, so the caller neither copies its variables into argument registers nor copies the
/// result out of one. The result register owns its box for the next result (see
/// <see cref="ValueSlots"/>). The method itself runs, so results are the host's own; the
/// component-wise vector operators are computed lane by lane instead, to the same bits (see
/// <see cref="ComponentwiseOperation{TVector, TOp}"/>).
/// </summary>
internal abstract class ValueOperation
{
    protected ValueOperation(MethodInfo method) => Method = method;

    public MethodInfo Method { get; }

    /// <summary>s[a] = the method applied to s[b] (and s[c]).</summary>
    public abstract void Apply(Slot[] s, int a, int b, int c);

    /// <summary>The operation for a method of this shape; null for any other method.</summary>
    public static ValueOperation? For(MethodInfo method)
    {
        if (!method.IsStatic || method.IsGenericMethod || method.DeclaringType is not { IsValueType: true, IsByRefLike: false } ||
            method.DeclaringType.ContainsGenericParameters || !IsPlainValue(method.ReturnType))
            return null;
        var parameters = method.GetParameters();
        if (parameters.Length is not (1 or 2) || parameters.Any(p => !IsPlainValue(p.ParameterType)))
            return null;
        var types = parameters.Select(p => p.ParameterType).Append(method.ReturnType).ToArray();
        var shape = parameters.Length == 1 ? typeof(UnaryValueOperation<,>) : typeof(BinaryValueOperation<,,>);
        var function = (parameters.Length == 1 ? typeof(Func<,>) : typeof(Func<,,>)).MakeGenericType(types);
        var host = (ValueOperation)Activator.CreateInstance(shape.MakeGenericType(types), method, method.CreateDelegate(function))!;
        return ComponentwiseOperations.For(method, host);
    }

    /// <summary>A value type passed by value that a slot holds as a number or a value box.</summary>
    private static bool IsPlainValue(Type t) =>
        t.IsValueType && !t.IsByRefLike && !t.IsPointer && !t.IsByRef && Nullable.GetUnderlyingType(t) is null &&
        t != typeof(IntPtr) && t != typeof(UIntPtr);

    /// <summary>Writes a result into s[a]; a new struct box there becomes the slot's own.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    protected static void Write<T>(Slot[] s, int a, T value)
    {
        ref Slot dst = ref s[a];
        if (typeof(T).IsPrimitive || typeof(T).IsEnum)
        {
            SlotAccess<T>.Write(ref dst, value);
            return;
        }
        if (dst.R is ValueBox<T> box && ValueSlots.IsOwner(box.OwnerSlots, box.OwnerIndex, ref dst))
        {
            box.Value = ValueBox<T>.Own(value);
            return;
        }
        SlotAccess<T>.Write(ref dst, value);
        ValueSlots.Claim(s, a);
    }

    public override string ToString() => $"{Method.DeclaringType?.FullName}.{Method.Name}";
}

internal sealed class UnaryValueOperation<T, TResult>(MethodInfo method, Func<T, TResult> function) : ValueOperation(method)
{
    public override void Apply(Slot[] s, int a, int b, int c) => Write(s, a, function(SlotAccess<T>.Read(ref s[b])));
}

internal sealed class BinaryValueOperation<T1, T2, TResult>(MethodInfo method, Func<T1, T2, TResult> function) : ValueOperation(method)
{
    public override void Apply(Slot[] s, int a, int b, int c) =>
        Write(s, a, function(SlotAccess<T1>.Read(ref s[b]), SlotAccess<T2>.Read(ref s[c])));
}
