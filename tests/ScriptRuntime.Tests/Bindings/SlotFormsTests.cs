using System.Numerics;
using ScriptRuntime.Interop;

namespace ScriptRuntime.Tests.Bindings;

/// <summary>The one rule both kinds of host stubs (the runtime's generated ones and the binding
/// generator's C#) follow for a by-reference argument or a struct receiver: a real reference into
/// the script's storage, or a local copy written back.</summary>
public sealed class SlotFormsTests
{
    public static TheoryData<Type, bool> ByReference => new()
    {
        // kept widened in a slot's number half: a copy
        { typeof(int), false },
        { typeof(double), false },
        { typeof(bool), false },
        { typeof(DayOfWeek), false },
        { typeof(IntPtr), false },
        { typeof(UIntPtr), false },
        { typeof(int).MakePointerType(), false },
        // a ref struct cannot live in a value box
        { typeof(Span<int>), false },
        // structs in value boxes and references: a real reference
        { typeof(Vector3), true },
        { typeof(decimal), true },
        { typeof(DateTime), true },
        { typeof(Host.Point), true },
        { typeof(string), true },
        { typeof(object), true },
        { typeof(int[]), true },
    };

    [Theory]
    [MemberData(nameof(ByReference))]
    public void Values_are_passed_by_a_real_reference_or_a_copy(Type type, bool direct) =>
        Assert.Equal(direct, SlotForms.PassedByDirectReference(type));
}
