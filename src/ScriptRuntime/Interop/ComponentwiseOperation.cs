using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ScriptRuntime.Execution;

namespace ScriptRuntime.Interop;

/// <summary>
/// A component-wise operator of <see cref="Vector2"/>, <see cref="Vector3"/> or
/// <see cref="Vector4"/> (<c>+</c>, <c>-</c>, <c>*</c> and <c>/</c> by a vector or a float, unary
/// <c>-</c>) computed here on the operands' boxes, without calling the operator. Each component is
/// one IEEE single-precision operation rounded to float, exactly what the host's own operator
/// computes per lane, so the results are the same bits (NaN, -0, infinities and subnormals
/// included). Operators that sum components (Dot, Length, Normalize) are not component-wise and
/// keep calling the host method. An operand that is not a box of the vector type (a converted
/// value) goes through the host method too.
/// </summary>
internal sealed class ComponentwiseOperation<TVector, TOp> : ValueOperation, IFoldableOperation
    where TVector : struct where TOp : struct, IComponentOperator
{
    private static readonly int Components = Unsafe.SizeOf<TVector>() / sizeof(float);

    private readonly OperandShape _shape;
    private readonly ValueOperation _host;

    public ComponentwiseOperation(OperandShape shape, ValueOperation host) : base(host.Method)
    {
        _shape = shape;
        _host = host;
    }

    public override void Apply(Slot[] s, int a, int b, int c)
    {
        // The scalar operand is read as a lane that does not advance (step 0).
        float left = (float)s[b].D, right = (float)s[c].D;
        ref float x0 = ref left, y0 = ref right;
        int xStep = 1, yStep = 1;
        switch (_shape)
        {
            case OperandShape.Vectors when s[b].R is ValueBox<TVector> x && s[c].R is ValueBox<TVector> y:
                x0 = ref Lane0(x);
                y0 = ref Lane0(y);
                break;
            case OperandShape.VectorScalar when s[b].R is ValueBox<TVector> x:
                x0 = ref Lane0(x);
                yStep = 0;
                break;
            case OperandShape.ScalarVector when s[c].R is ValueBox<TVector> y:
                y0 = ref Lane0(y);
                xStep = 0;
                break;
            default:
                _host.Apply(s, a, b, c);
                return;
        }
        // The result goes into the box s[a] owns (a new one when it owns none); an operand
        // that is the same box is read lane by lane before that lane is written.
        ref Slot dst = ref s[a];
        if (dst.R is not ValueBox<TVector> box || !ValueSlots.IsOwner(box.OwnerSlots, box.OwnerIndex, ref dst))
        {
            Write(s, a, default(TVector));
            box = (ValueBox<TVector>)s[a].R!;
        }
        ref float r0 = ref Lane0(box);
        for (int i = 0; i < Components; i++)
            Unsafe.Add(ref r0, i) = TOp.Apply(Unsafe.Add(ref x0, i * xStep), Unsafe.Add(ref y0, i * yStep));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref float Lane0(ValueBox<TVector> box) => ref Unsafe.As<TVector, float>(ref box.Value);

    public ValueOperation? WithConstant(float constant) =>
        _shape == OperandShape.VectorScalar ? new ConstantOperation<TVector, TOp>(Method, constant) : null;

    public ValueOperation? WithProduct(ValueOperation product, bool productFirst) =>
        _shape == OperandShape.Vectors && (typeof(TOp) == typeof(AddLanes) || typeof(TOp) == typeof(SubtractLanes)) &&
        product is ConstantOperation<TVector, MultiplyLanes> scaled
            ? new ScaledSumOperation<TVector, TOp>(Method, scaled.Constant, productFirst)
            : null;
}

/// <summary>A component-wise operator the translator may fold a constant operand or a product into.</summary>
internal interface IFoldableOperation
{
    /// <summary>The operator with its float operand (the second) the constant; null when it has none.</summary>
    ValueOperation? WithConstant(float constant);

    /// <summary>The sum or difference of a vector and a product by a constant (the first operand
    /// when productFirst), as one operation; null for other operators.</summary>
    ValueOperation? WithProduct(ValueOperation product, bool productFirst);
}

/// <summary>Where a component-wise operator's operands are: two vectors (a unary operator
/// reads its one operand twice), a vector and a float, a float and a vector.</summary>
internal enum OperandShape { Vectors, VectorScalar, ScalarVector }

/// <summary>One IEEE single-precision operation on one lane.</summary>
internal interface IComponentOperator
{
    static abstract float Apply(float x, float y);
}

internal struct AddLanes : IComponentOperator { public static float Apply(float x, float y) => x + y; }
internal struct SubtractLanes : IComponentOperator { public static float Apply(float x, float y) => x - y; }
internal struct MultiplyLanes : IComponentOperator { public static float Apply(float x, float y) => x * y; }
internal struct DivideLanes : IComponentOperator { public static float Apply(float x, float y) => x / y; }
internal struct NegateLanes : IComponentOperator { public static float Apply(float x, float y) => -x; }

/// <summary>Finds the component-wise vector operators (and Dot) among host struct methods.</summary>
internal static class ComponentwiseOperations
{
    /// <summary>The component-wise form of a vector operator, or the direct Dot, wrapping its host
    /// operation; the host operation itself for any other method.</summary>
    public static ValueOperation For(MethodInfo method, ValueOperation host)
    {
        var t = method.DeclaringType;
        if (t == typeof(Vector2)) return Wrap<Vector2>(method, host);
        if (t == typeof(Vector3)) return Wrap<Vector3>(method, host);
        if (t == typeof(Vector4)) return Wrap<Vector4>(method, host);
        return host;
    }

    private static ValueOperation Wrap<TVector>(MethodInfo method, ValueOperation host) where TVector : struct =>
        OperatorOf(method, typeof(TVector)) switch
        {
            ("+", var shape) => new ComponentwiseOperation<TVector, AddLanes>(shape, host),
            ("-", var shape) => new ComponentwiseOperation<TVector, SubtractLanes>(shape, host),
            ("*", var shape) => new ComponentwiseOperation<TVector, MultiplyLanes>(shape, host),
            ("/", var shape) => new ComponentwiseOperation<TVector, DivideLanes>(shape, host),
            ("neg", var shape) => new ComponentwiseOperation<TVector, NegateLanes>(shape, host),
            ("dot", _) => new VectorDot<TVector>(host),
            _ => host,
        };

    /// <summary>The operator a method is, by its name and operand types; null for any other.</summary>
    private static (string Op, OperandShape Shape)? OperatorOf(MethodInfo method, Type vector)
    {
        var p = method.GetParameters().Select(x => x.ParameterType).ToArray();
        if (method.Name == "Dot" && method.ReturnType == typeof(float) && p.Length == 2 && p[0] == vector && p[1] == vector)
            return ("dot", OperandShape.Vectors);
        if (method.ReturnType != vector)
            return null;
        bool vv = p.Length == 2 && p[0] == vector && p[1] == vector;
        bool vf = p.Length == 2 && p[0] == vector && p[1] == typeof(float);
        bool fv = p.Length == 2 && p[0] == typeof(float) && p[1] == vector;
        return method.Name switch
        {
            "op_Addition" when vv => ("+", OperandShape.Vectors),
            "op_Subtraction" when vv => ("-", OperandShape.Vectors),
            "op_Multiply" when vv => ("*", OperandShape.Vectors),
            "op_Multiply" when vf => ("*", OperandShape.VectorScalar),
            "op_Multiply" when fv => ("*", OperandShape.ScalarVector),
            "op_Division" when vv => ("/", OperandShape.Vectors),
            "op_Division" when vf => ("/", OperandShape.VectorScalar),
            "op_UnaryNegation" when p.Length == 1 && p[0] == vector => ("neg", OperandShape.Vectors),
            _ => null,
        };
    }
}
