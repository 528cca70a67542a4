/*
 * Registers stubs that let script code build, multiply, compare and convert quaternions directly
 * in interpreter slots, borrowing the slot access for floats, booleans and vectors from
 * Vector2Binder and Vector3Binder.
 */
using Engine;
using ScriptRuntime.Hosting;

namespace Shell;

/// <summary>Keeps the engine's quaternion in interpreter slots and serves its common operations
/// directly; each stub calls the engine's own operation, so results are the engine's to the bit.</summary>
public sealed class QuaternionBinder : ValueTypeBinder<Quaternion>
{
    /// <summary>
    /// Parameter types that, with the name, select the overload: op_Multiply over [Q, Q] yields a
    /// quaternion, over [Q, V3] a vector.
    /// </summary>
    static readonly Type Q = typeof(Quaternion), V3 = typeof(Vector3), F = typeof(float);

    /// <summary>
    /// Arguments take one slot apiece from s[b] and the result overwrites s[b], so a stub must
    /// finish reading its operands before it writes. The instance getter get_eulerAngles differs in
    /// fetching its quaternion through Pointers.Load instead of Read.
    /// </summary>
    protected override void RegisterOperations(ValueTypeOperations<Quaternion> ops)
    {
        // Four floats in s[b] to s[b + 3] collapse into one quaternion in s[b].
        ops.Constructor([F, F, F, F], (s, b) => Write(ref s[b], new Quaternion(Vector2Binder.Float(s, b), Vector2Binder.Float(s, b + 1), Vector2Binder.Float(s, b + 2), Vector2Binder.Float(s, b + 3))))
           .Method("op_Multiply", [Q, Q], (s, b) => Write(ref s[b], Read(ref s[b]) * Read(ref s[b + 1])))
           .Method("op_Multiply", [Q, V3], (s, b) => Vector3Binder.Write(ref s[b], Read(ref s[b]) * Vector3Binder.Read(ref s[b + 1])))
           .Method("op_Equality", [Q, Q], (s, b) => Vector2Binder.Bool(s, b, Read(ref s[b]) == Read(ref s[b + 1])))
           .Method("op_Inequality", [Q, Q], (s, b) => Vector2Binder.Bool(s, b, Read(ref s[b]) != Read(ref s[b + 1])))
           .Method("Dot", [Q, Q], (s, b) => s[b].D = Quaternion.Dot(Read(ref s[b]), Read(ref s[b + 1])))
           .Method("Angle", [Q, Q], (s, b) => s[b].D = Quaternion.Angle(Read(ref s[b]), Read(ref s[b + 1])))
           .Method("Euler", [F, F, F], (s, b) => Write(ref s[b], Quaternion.Euler(Vector2Binder.Float(s, b), Vector2Binder.Float(s, b + 1), Vector2Binder.Float(s, b + 2))))
           .Method("Euler", [V3], (s, b) => Write(ref s[b], Quaternion.Euler(Vector3Binder.Read(ref s[b]))))
           .Method("get_eulerAngles", [], (s, b) => Vector3Binder.Write(ref s[b], ScriptRuntime.Interop.Pointers.Load<Quaternion>(ref s[b]).eulerAngles))
           .StaticProperty("identity", (s, b) => Write(ref s[b], Quaternion.identity));
    }
}
