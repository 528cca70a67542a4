/*
 * Registers the 3D vector operations that run as stubs over interpreter slots. A stub receives the
 * slot array and a base index, finds its operands from that index upwards and leaves its result in
 * the base slot. Float and bool slots go through Vector2Binder's helpers, while that binder uses
 * Read and Write here for the conversions between the two vector types.
 */
using Engine;
using ScriptRuntime.Hosting;

namespace Shell;

/// <summary>Keeps the engine's 3D vector in interpreter slots and serves its common operations
/// directly; each stub calls the engine's own operation, so results are the engine's to the bit.</summary>
public sealed class Vector3Binder : ValueTypeBinder<Vector3>
{
    /// <summary>
    /// Parameter types tell overloads apart: [V3, F] and [F, V3] select the two op_Multiply stubs,
    /// which read their operands in opposite order.
    /// </summary>
    static readonly Type V3 = typeof(Vector3), F = typeof(float);

    protected override void RegisterOperations(ValueTypeOperations<Vector3> ops)
    {
        // With b = 4, the three-float constructor reads slots 4, 5 and 6 and writes the vector to
        // slot 4. The base slot is both first operand and result, so a stub must finish reading
        // before it writes; here the new value is computed before Write runs.
        ops.Constructor([F, F, F], (s, b) => Write(ref s[b], new Vector3(Vector2Binder.Float(s, b), Vector2Binder.Float(s, b + 1), Vector2Binder.Float(s, b + 2))))
           .Constructor([F, F], (s, b) => Write(ref s[b], new Vector3(Vector2Binder.Float(s, b), Vector2Binder.Float(s, b + 1))))
           .Method("op_Addition", [V3, V3], (s, b) => Write(ref s[b], Read(ref s[b]) + Read(ref s[b + 1])))
           .Method("op_Subtraction", [V3, V3], (s, b) => Write(ref s[b], Read(ref s[b]) - Read(ref s[b + 1])))
           .Method("op_Multiply", [V3, F], (s, b) => Write(ref s[b], Read(ref s[b]) * Vector2Binder.Float(s, b + 1)))
           .Method("op_Multiply", [F, V3], (s, b) => Write(ref s[b], Vector2Binder.Float(s, b) * Read(ref s[b + 1])))
           .Method("op_Division", [V3, F], (s, b) => Write(ref s[b], Read(ref s[b]) / Vector2Binder.Float(s, b + 1)))
           .Method("op_UnaryNegation", [V3], (s, b) => Write(ref s[b], -Read(ref s[b])))
           .Method("op_Equality", [V3, V3], (s, b) => Vector2Binder.Bool(s, b, Read(ref s[b]) == Read(ref s[b + 1])))
           .Method("op_Inequality", [V3, V3], (s, b) => Vector2Binder.Bool(s, b, Read(ref s[b]) != Read(ref s[b + 1])))
           .Method("Dot", [V3, V3], (s, b) => s[b].D = Vector3.Dot(Read(ref s[b]), Read(ref s[b + 1])))
           .Method("Cross", [V3, V3], (s, b) => Write(ref s[b], Vector3.Cross(Read(ref s[b]), Read(ref s[b + 1]))))
           .Method("Distance", [V3, V3], (s, b) => s[b].D = Vector3.Distance(Read(ref s[b]), Read(ref s[b + 1])))
           .Method("get_magnitude", [], (s, b) => s[b].D = Self(s, b).magnitude)
           .Method("get_sqrMagnitude", [], (s, b) => s[b].D = Self(s, b).sqrMagnitude)
           .Method("get_normalized", [], (s, b) => Write(ref s[b], Self(s, b).normalized))
           .StaticProperty("one", (s, b) => Write(ref s[b], Vector3.one))
           .StaticProperty("zero", (s, b) => Write(ref s[b], Vector3.zero));
    }

    /// <summary>
    /// Used by the instance getters, whose base slot holds a pointer to the vector, whereas
    /// operator operands hold the value itself and go through Read.
    /// </summary>
    static Vector3 Self(ScriptRuntime.Execution.Slot[] s, int b) => ScriptRuntime.Interop.Pointers.Load<Vector3>(ref s[b]);
}
