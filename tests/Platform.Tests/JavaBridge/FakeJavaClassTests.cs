/*
 * Tests how a fake Java class is put together from delegates and how their arguments are checked.
 * A class is described with chained calls, registered on a bridge and then reached by name through
 * GetClass, the same way as the emulated classes. Delegates check their own arguments with
 * JavaArguments, and an exception thrown inside one reaches the caller wrapped in a
 * JavaBridgeException.
 */
using Platform.JavaBridge;
using Shell;

namespace Platform.Tests.JavaBridge;

public sealed class FakeJavaClassTests
{
    [Fact]
    public void A_registered_class_answers_its_fields_and_methods()
    {
        // Declared apart from the chain below because the create delegate uses the variable, which
        // C# does not allow inside its own initializer.
        var counter = new FakeJavaClass("com.example.Counter");
        counter
            .WithStaticField("ZERO", () => 0)
            .WithStaticMethod("create", args =>
            {
                JavaArguments.Expect(args, typeof(int));
                // A one-element array holds the state because it can be changed in place; a boxed
                // int could not be updated through the State reference.
                return counter.NewObject(new[] { (int)args[0]! });
            })
            .WithMethod("add", (self, args) =>
            {
                JavaArguments.Expect(args, typeof(int));
                var box = (int[])self.State!;
                // The assignment also yields the new total, so one line stores and returns it: 5 +
                // 2 gives 7, then 7 + 3 gives 10.
                return box[0] += (int)args[0]!;
            });
        var bridge = new JavaBridgeStandIn();
        bridge.RegisterClass(counter);

        var type = bridge.GetClass("com.example.Counter");
        Assert.Equal(0, type.GetStatic("ZERO"));
        var instance = (IJavaObject)type.CallStatic("create", 5)!;
        Assert.Equal("com.example.Counter", instance.ClassName);
        Assert.Equal(7, instance.Call("add", 2));
        Assert.Equal(10, instance.Call("add", 3));
        Assert.Equal(0, instance.GetStatic("ZERO")); // statics are reachable through an object too
    }

    [Fact]
    public void A_failing_member_surfaces_as_a_bridge_error_naming_class_and_member()
    {
        var bridge = new JavaBridgeStandIn();
        bridge.RegisterClass(new FakeJavaClass("com.example.Broken")
            .WithStaticMethod("explode", _ => throw new InvalidOperationException("boom")));

        var error = Assert.Throws<JavaBridgeException>(() => bridge.GetClass("com.example.Broken").CallStatic("explode"));
        Assert.Contains("com.example.Broken.explode", error.Message);
        Assert.Contains("boom", error.Message);
        // The delegate's own exception is kept as the inner one, so its type is not lost in the
        // wrapping.
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    [Fact]
    public void Emulated_classes_can_be_replaced_or_removed()
    {
        var bridge = new JavaBridgeStandIn();
        // The bridge already emulates this class, so registering the same name again replaces the
        // built-in version.
        bridge.RegisterClass(new FakeJavaClass("java.util.TimeZone")
            .WithStaticMethod("getDefault", _ => throw new InvalidOperationException("no time zone service")));
        Assert.Throws<JavaBridgeException>(() => AndroidCalls.TimeZoneId(bridge));

        // The result tells whether a class was there to remove, hence true now and false for the
        // repeated call below.
        Assert.True(bridge.RemoveClass(JavaBridgeStandIn.DefaultActivityClassName));
        Assert.Throws<JavaBridgeException>(() => AndroidCalls.CurrentActivity(bridge));
        Assert.False(bridge.RemoveClass(JavaBridgeStandIn.DefaultActivityClassName));
    }

    [Theory]
    [InlineData(new object[] { 1 }, new[] { typeof(int) }, true)]
    [InlineData(new object[] { 1L }, new[] { typeof(int) }, false)]
    [InlineData(new object[] { 1 }, new[] { typeof(long) }, false)]
    [InlineData(new object[] { "x", 2 }, new[] { typeof(string), typeof(int) }, true)]
    [InlineData(new object[] { "x" }, new[] { typeof(string), typeof(int) }, false)]
    [InlineData(new object[] { }, new Type[0], true)]
    public void Arguments_match_a_signature_only_with_the_exact_types(object[] args, Type[] signature, bool matches)
    {
        // There is no widening as in Java source: a boxed int does not fit a long parameter, and a
        // missing argument is a mismatch too.
        Assert.Equal(matches, JavaArguments.Match(args, signature));
    }

    [Fact]
    public void Null_fits_a_reference_parameter_but_not_a_value_parameter()
    {
        Assert.True(JavaArguments.Match([null], typeof(string)));
        Assert.False(JavaArguments.Match([null], typeof(long)));
        // Expect throws where Match returns false, and its message shows both the given and the
        // wanted types.
        var error = Assert.Throws<ArgumentException>(() => JavaArguments.Expect([null], typeof(long)));
        Assert.Contains("(null)", error.Message);
        Assert.Contains("(Int64)", error.Message);
    }
}
