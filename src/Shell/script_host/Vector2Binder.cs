using Engine;
using ScriptRuntime.Execution;
using ScriptRuntime.Hosting;
using ScriptRuntime.Interop;

namespace Shell;

/// <summary>Keeps the engine's 2D vector in interpreter slots and serves its common operations
/// directly; each stub calls the engine's own operation, so results are the engine's to the bit.</summary>
public sealed class Vector2Binder : ValueTypeBinder<Vector2>
{
    static readonly Type V2 = typeof(Vector2), V3 = typeof(Vector3), F = typeof(float);

    protected override void RegisterOperations(ValueTypeOperations<Vector2> ops)
    {
        ops.Constructor([F, F], (s, b) => Write(ref s[b], new Vector2(Float(s, b), Float(s, b + 1))))
           .Method("op_Addition", [V2, V2], (s, b) => Write(ref s[b], Read(ref s[b]) + Read(ref s[b + 1])))
           .Method("op_Subtraction", [V2, V2], (s, b) => Write(ref s[b], Read(ref s[b]) - Read(ref s[b + 1])))
           .Method("op_Multiply", [V2, F], (s, b) => Write(ref s[b], Read(ref s[b]) * Float(s, b + 1)))
           .Method("op_Multiply", [F, V2], (s, b) => Write(ref s[b], Float(s, b) * Read(ref s[b + 1])))
           .Method("op_Division", [V2, F], (s, b) => Write(ref s[b], Read(ref s[b]) / Float(s, b + 1)))
           .Method("op_UnaryNegation", [V2], (s, b) => Write(ref s[b], -Read(ref s[b])))
           .Method("op_Equality", [V2, V2], (s, b) => Bool(s, b, Read(ref s[b]) == Read(ref s[b + 1])))
           .Method("op_Inequality", [V2, V2], (s, b) => Bool(s, b, Read(ref s[b]) != Read(ref s[b + 1])))
           .Method("op_Implicit", [V3], (s, b) => Write(ref s[b], (Vector2)Vector3Binder.Read(ref s[b])))
           .Method("Dot", [V2, V2], (s, b) => s[b].D = Vector2.Dot(Read(ref s[b]), Read(ref s[b + 1])))
           .Method("Distance", [V2, V2], (s, b) => s[b].D = Vector2.Distance(Read(ref s[b]), Read(ref s[b + 1])))
           .Method("get_magnitude", [], (s, b) => s[b].D = Self(s, b).magnitude)
           .Method("get_sqrMagnitude", [], (s, b) => s[b].D = Self(s, b).sqrMagnitude)
           .Method("get_normalized", [], (s, b) => Write(ref s[b], Self(s, b).normalized))
           .StaticProperty("one", (s, b) => Write(ref s[b], Vector2.one))
           .StaticProperty("zero", (s, b) => Write(ref s[b], Vector2.zero));
        // The conversion to the 3D vector is declared by the 2D vector and served here too.
        ops.Method("op_Implicit", [V2], (s, b) => Vector3Binder.Write(ref s[b], Read(ref s[b])));
    }

    /// <summary>An instance member's receiver: a pointer to the value.</summary>
    internal static Vector2 Self(Slot[] s, int b) => Pointers.Load<Vector2>(ref s[b]);

    internal static float Float(Slot[] s, int i) => (float)s[i].D;

    internal static void Bool(Slot[] s, int b, bool value)
    {
        s[b].I = value ? 1 : 0;
        s[b].R = null;
    }
}
