using System.Reflection;
using System.Runtime.CompilerServices;
using ScriptRuntime.Execution;

namespace ScriptRuntime.Interop;

/// <summary>
/// <c>v * k</c> or <c>v / k</c> of a <see cref="System.Numerics.Vector2"/>, <c>Vector3</c> or
/// <c>Vector4</c> with a constant k of the code, folded into the instruction by the translator
/// (no register for it). Each lane is one single-precision operation, as in
/// <see cref="ComponentwiseOperation{TVector, TOp}"/>.
/// </summary>
internal sealed class ConstantOperation<TVector, TOp>(MethodInfo method, float constant) : ValueOperation(method)
    where TVector : struct where TOp : struct, IComponentOperator
{
    public float Constant => constant;

    public override void Apply(Slot[] s, int a, int b, int c)
    {
        var x = VectorLanes.Operand<TVector>(s, b);
        var result = VectorLanes.Result<TVector>(s, a);
        ref float x0 = ref VectorLanes.Lane0(x), r0 = ref VectorLanes.Lane0(result);
        for (int i = 0; i < VectorLanes.Count<TVector>(); i++)
            Unsafe.Add(ref r0, i) = TOp.Apply(Unsafe.Add(ref x0, i), constant);
    }

    public override string ToString() => $"{base.ToString()}(B, {constant:R})";
}

/// <summary>
/// <c>p + v * k</c>, <c>p - v * k</c> (or the product first) of vectors with a constant k: the
/// product and the sum the translator found one after the other, as one instruction. Each lane is
/// the product rounded to single precision, then the sum or difference rounded, exactly the two
/// host operators' lanes in their order. B is p, C is v.
/// </summary>
internal sealed class ScaledSumOperation<TVector, TOp>(MethodInfo method, float constant, bool productFirst) : ValueOperation(method)
    where TVector : struct where TOp : struct, IComponentOperator
{
    public override void Apply(Slot[] s, int a, int b, int c)
    {
        var p = VectorLanes.Operand<TVector>(s, b);
        var v = VectorLanes.Operand<TVector>(s, c);
        var result = VectorLanes.Result<TVector>(s, a);
        ref float p0 = ref VectorLanes.Lane0(p), v0 = ref VectorLanes.Lane0(v), r0 = ref VectorLanes.Lane0(result);
        for (int i = 0; i < VectorLanes.Count<TVector>(); i++)
        {
            float product = Unsafe.Add(ref v0, i) * constant;
            float other = Unsafe.Add(ref p0, i);
            Unsafe.Add(ref r0, i) = productFirst ? TOp.Apply(product, other) : TOp.Apply(other, product);
        }
    }

    public override string ToString() => productFirst ? $"{base.ToString()}(C * {constant:R}, B)" : $"{base.ToString()}(B, C * {constant:R})";
}

/// <summary>The boxes the vector operations read and write, as float lanes.</summary>
internal static class VectorLanes
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Count<TVector>() where TVector : struct => Unsafe.SizeOf<TVector>() / sizeof(float);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref float Lane0<TVector>(ValueBox<TVector> box) where TVector : struct => ref Unsafe.As<TVector, float>(ref box.Value);

    /// <summary>The box of an operand; a value that is not one (a converted value) is read into a box of its own.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ValueBox<TVector> Operand<TVector>(Slot[] s, int r) where TVector : struct =>
        s[r].R is ValueBox<TVector> box ? box : Converted<TVector>(s, r);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ValueBox<TVector> Converted<TVector>(Slot[] s, int r) where TVector : struct =>
        new(SlotAccess<TVector>.Read(ref s[r]));

    /// <summary>The box s[a] owns for the result (see <see cref="ValueSlots"/>), made when it owns none.
    /// Read the operands first: the result may be one of them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ValueBox<TVector> Result<TVector>(Slot[] s, int a) where TVector : struct
    {
        ref Slot dst = ref s[a];
        if (dst.R is ValueBox<TVector> box && ValueSlots.IsOwner(box.OwnerSlots, box.OwnerIndex, ref dst))
            return box;
        return NewResult<TVector>(s, a);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ValueBox<TVector> NewResult<TVector>(Slot[] s, int a) where TVector : struct
    {
        SlotAccess<TVector>.Write(ref s[a], default);
        ValueSlots.Claim(s, a);
        return (ValueBox<TVector>)s[a].R!;
    }
}
