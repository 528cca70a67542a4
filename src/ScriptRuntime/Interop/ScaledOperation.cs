using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using ScriptRuntime.Execution;

namespace ScriptRuntime.Interop;

/// <summary>
/// <c>v * k</c> or <c>v / k</c> of a <see cref="Vector2"/>, <see cref="Vector3"/> or
/// <see cref="Vector4"/> with a constant k of the code, folded into the instruction by the
/// translator (no register for it). The host's own operator is called on the box's value, so the
/// result is the host's.
/// </summary>
internal sealed class ConstantOperation<TVector, TOp>(MethodInfo method, float constant) : ValueOperation(method)
    where TVector : struct where TOp : struct, IComponentOperator
{
    public float Constant => constant;

    // Fully optimised from the first call: a vector loop runs it millions of times at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Apply(Slot[] s, int a, int b, int c)
    {
        var x = VectorLanes.Operand<TVector>(s, b);
        Write(s, a, typeof(TOp) == typeof(DivideLanes) ? VectorLanes.Divide(x.Value, constant) : VectorLanes.Multiply(x.Value, constant));
    }

    public override string ToString() => $"{base.ToString()}(B, {constant:R})";
}

/// <summary>
/// <c>p + v * k</c>, <c>p - v * k</c> (or the product first) of vectors with a constant k: the
/// product and the sum the translator found one after the other, as one instruction calling the
/// host's two operators in their order on the boxes' values. B is p, C is v.
/// </summary>
internal sealed class ScaledSumOperation<TVector, TOp>(MethodInfo method, float constant, bool productFirst) : ValueOperation(method)
    where TVector : struct where TOp : struct, IComponentOperator
{
    // Fully optimised from the first call: a vector loop runs it millions of times at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Apply(Slot[] s, int a, int b, int c)
    {
        var p = VectorLanes.Operand<TVector>(s, b);
        var v = VectorLanes.Operand<TVector>(s, c);
        var product = VectorLanes.Multiply(v.Value, constant);
        Write(s, a, typeof(TOp) == typeof(AddLanes)
            ? (productFirst ? VectorLanes.Add(product, p.Value) : VectorLanes.Add(p.Value, product))
            : (productFirst ? VectorLanes.Subtract(product, p.Value) : VectorLanes.Subtract(p.Value, product)));
    }

    public override string ToString() => productFirst ? $"{base.ToString()}(C * {constant:R}, B)" : $"{base.ToString()}(B, C * {constant:R})";
}

/// <summary>The boxes the folded vector operations read, and the host's operators on their
/// values (one of Vector2, Vector3, Vector4, chosen when the method is compiled).</summary>
internal static class VectorLanes
{
    /// <summary>The box of an operand; a value that is not one (a converted value) is read into a box of its own.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ValueBox<TVector> Operand<TVector>(Slot[] s, int r) where TVector : struct =>
        s[r].R is ValueBox<TVector> box ? box : Converted<TVector>(s, r);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ValueBox<TVector> Converted<TVector>(Slot[] s, int r) where TVector : struct =>
        new(SlotAccess<TVector>.Read(ref s[r]));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TVector Multiply<TVector>(TVector x, float k) where TVector : struct
    {
        if (typeof(TVector) == typeof(Vector2)) { var r = Unsafe.As<TVector, Vector2>(ref x) * k; return Unsafe.As<Vector2, TVector>(ref r); }
        if (typeof(TVector) == typeof(Vector3)) { var r = Unsafe.As<TVector, Vector3>(ref x) * k; return Unsafe.As<Vector3, TVector>(ref r); }
        { var r = Unsafe.As<TVector, Vector4>(ref x) * k; return Unsafe.As<Vector4, TVector>(ref r); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TVector Divide<TVector>(TVector x, float k) where TVector : struct
    {
        if (typeof(TVector) == typeof(Vector2)) { var r = Unsafe.As<TVector, Vector2>(ref x) / k; return Unsafe.As<Vector2, TVector>(ref r); }
        if (typeof(TVector) == typeof(Vector3)) { var r = Unsafe.As<TVector, Vector3>(ref x) / k; return Unsafe.As<Vector3, TVector>(ref r); }
        { var r = Unsafe.As<TVector, Vector4>(ref x) / k; return Unsafe.As<Vector4, TVector>(ref r); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TVector Add<TVector>(TVector x, TVector y) where TVector : struct
    {
        if (typeof(TVector) == typeof(Vector2)) { var r = Unsafe.As<TVector, Vector2>(ref x) + Unsafe.As<TVector, Vector2>(ref y); return Unsafe.As<Vector2, TVector>(ref r); }
        if (typeof(TVector) == typeof(Vector3)) { var r = Unsafe.As<TVector, Vector3>(ref x) + Unsafe.As<TVector, Vector3>(ref y); return Unsafe.As<Vector3, TVector>(ref r); }
        { var r = Unsafe.As<TVector, Vector4>(ref x) + Unsafe.As<TVector, Vector4>(ref y); return Unsafe.As<Vector4, TVector>(ref r); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TVector Subtract<TVector>(TVector x, TVector y) where TVector : struct
    {
        if (typeof(TVector) == typeof(Vector2)) { var r = Unsafe.As<TVector, Vector2>(ref x) - Unsafe.As<TVector, Vector2>(ref y); return Unsafe.As<Vector2, TVector>(ref r); }
        if (typeof(TVector) == typeof(Vector3)) { var r = Unsafe.As<TVector, Vector3>(ref x) - Unsafe.As<TVector, Vector3>(ref y); return Unsafe.As<Vector3, TVector>(ref r); }
        { var r = Unsafe.As<TVector, Vector4>(ref x) - Unsafe.As<TVector, Vector4>(ref y); return Unsafe.As<Vector4, TVector>(ref r); }
    }
}
