using System.Numerics;
using System.Runtime.CompilerServices;
using ScriptRuntime.Execution;

namespace ScriptRuntime.Interop;

/// <summary>
/// <c>Dot</c> of <see cref="Vector2"/>, <see cref="Vector3"/> or <see cref="Vector4"/> on the
/// operands' boxes, calling the host method directly instead of through a delegate: it is the
/// host's own method (compiled here as in any host code), so the sum is the host's, in its order.
/// An operand that is not a box of the vector type goes through the host operation.
/// </summary>
internal sealed class VectorDot<TVector>(ValueOperation host) : ValueOperation(host.Method) where TVector : struct
{
    // Fully optimised from the first call: a vector loop runs it millions of times at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Apply(Slot[] s, int a, int b, int c)
    {
        if (s[b].R is ValueBox<TVector> x && s[c].R is ValueBox<TVector> y)
            s[a].D = Dot(ref x.Value, ref y.Value);
        else
            host.Apply(s, a, b, c);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot(ref TVector x, ref TVector y)
    {
        if (typeof(TVector) == typeof(Vector2))
            return Vector2.Dot(Unsafe.As<TVector, Vector2>(ref x), Unsafe.As<TVector, Vector2>(ref y));
        if (typeof(TVector) == typeof(Vector3))
            return Vector3.Dot(Unsafe.As<TVector, Vector3>(ref x), Unsafe.As<TVector, Vector3>(ref y));
        return Vector4.Dot(Unsafe.As<TVector, Vector4>(ref x), Unsafe.As<TVector, Vector4>(ref y));
    }
}
