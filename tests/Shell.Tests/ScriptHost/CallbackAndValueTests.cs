/*
 * Runs C# source in the script interpreter and compares it with compiled .NET code, for callbacks
 * that script methods hand to host code and for vector arithmetic. The callback tests share one
 * image, compiled on first use, while xUnit gives each test an instance of the class and so a rig
 * of its own. The rig's Start catalogues the bytes, runs the shell's Init and returns the domain,
 * so it has to come before Script. The vector test loads the assembly that holds MathsFingerprint
 * instead, once through the rig and once in a plain domain.
 */
using System.Reflection;
using Engine;
using Engine.UI;
using Shell.Tests.Support;

namespace Shell.Tests.ScriptHost;

/// <summary>Script methods handed to host code as callbacks, and engine vectors in script code.</summary>
[Collection("shell")]
public sealed class CallbackAndValueTests : IDisposable
{
    readonly ScriptHostRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Handlers yields numbers that show each callback kind was really called: setI(1) stores 1 +
    /// getI() = 42, and the sorted list joins to "abc". Make and Clicks are the pair host code uses
    /// to obtain a callback, call it and then read its effect on the script's own static counter.
    /// </summary>
    static readonly Lazy<byte[]> Fixture = new(() => ScriptFixture.Compile("""
        using System;
        using System.Collections.Generic;
        using Engine;
        using Engine.UI;
        using Shell;

        public static class MainManager
        {
            public static void Init() { }

            static int clicks;
            static void Click() => clicks++;

            /// <summary>The same method handed twice gives equal callbacks: the second add and the remove find it.</summary>
            public static string Listeners()
            {
                var ev = new UIEvent();
                ev.AddListener(Click);
                ev.AddListener(Click);
                ev.RemoveListener(Click);
                clicks = 0;
                ev.Invoke();
                return clicks.ToString();
            }

            /// <summary>A lambda as the shell's load callback, and tween callbacks of every kind.</summary>
            public static string Handlers()
            {
                var seen = new List<string>();
                ResLoadedHandler handler = o => seen.Add(o?.ToString() ?? "null");
                handler("asset");
                handler(null);
                float f = 0; int i = 0; Color c = Color.white;
                TweenSetter<float> setF = v => f = v;
                TweenGetter<int> getI = () => 41;
                TweenSetter<int> setI = v => i = v + getI();
                TweenSetter<Color> setC = v => c = v;
                setF(0.25f); setI(1); setC(Color.black);
                Comparison<object> byText = (a, b) => string.CompareOrdinal(a.ToString(), b.ToString());
                var list = new List<object> { "b", "c", "a" };
                list.Sort(byText);
                return string.Join(",", seen) + "|" + f + "|" + i + "|" + c.r + "|" + string.Join("", list);
            }

            public static UIAction Make() => Click;
            public static int Clicks() => clicks;
        }
        """, "CallbackFixture"));

    [Theory]
    [InlineData("Listeners")]
    [InlineData("Handlers")]
    public void Callbacks_made_from_script_methods_behave_as_compiled_ones(string method)
    {
        rig.Start(Fixture.Value);
        object? interpreted = rig.Script("MainManager", method);
        // Native loads the image into a new load context, so its clicks counter is separate from
        // the interpreted one and neither run can affect the other.
        object? native = ScriptHostRig.NativeCall(ScriptHostRig.Native(Fixture.Value), "MainManager", method);
        Assert.Equal(native, interpreted);
        // Equality alone would also hold if both runs returned an empty string.
        Assert.NotEqual("", interpreted);
    }

    [Fact]
    public void A_callback_of_a_type_with_a_converter_is_made_by_the_converter_and_made_once()
    {
        var domain = rig.Start(Fixture.Value);
        var first = (UIAction)rig.Script("MainManager", "Make")!;
        var second = (UIAction)rig.Script("MainManager", "Make")!;

        // Two separate script calls give one delegate object, which is what lets host code compare
        // or remove callbacks by reference.
        Assert.Same(first, second);
        first();
        // The delegate was called by the host, yet the count is read back through the interpreter:
        // it goes from 0 to 1 in this domain's static field.
        Assert.Equal(1, rig.Script("MainManager", "Clicks"));
        Assert.Equal(typeof(Action), domain.DelegateManager.Converters[typeof(UIAction)]);
    }

    [Fact]
    public void A_converted_callback_that_wraps_another_shape_fails_with_a_cast_failure_when_invoked()
    {
        var domain = rig.Start(Fixture.Value);
        // A converter written for the wrong shape: it is made without complaint and fails when called.
        domain.DelegateManager.RegisterDelegateConvertor<UIAction>(d => new UIAction(() => ((Action<string>)d)("x")));
        // Click takes no argument, so d is an Action and the cast to Action<string> cannot
        // succeed; it sits inside the lambda, so it runs only on invocation. The registration must
        // replace the one made by Start and must precede Make, because a callback once made is
        // reused.
        var action = (UIAction)domain.Invoke("MainManager", "Make", null)!;
        Assert.Throws<InvalidCastException>(() => action());
    }

    [Fact]
    public void Vector_maths_in_script_code_is_the_engines_to_the_bit_with_and_without_binders()
    {
        byte[] gameLogic = File.ReadAllBytes(typeof(MathsFingerprint).Assembly.Location);
        string compiled = MathsFingerprint.Compute();

        // The entry point ends in a dot, so its method name is empty and no game logic is started,
        // while the registrations of Init are still made.
        var domain = rig.Start(gameLogic, "MainManager.");
        Assert.Equal(compiled, domain.Invoke("MathsFingerprint", "Compute", null));
        // Equal results do not show which path was taken; the disassembly proves that the vector
        // addition is bound directly here.
        Assert.Contains("Engine.Vector3.op_Addition [direct]", domain.Disassemble("MathsFingerprint", "Compute"));

        // A domain made without the shell's Init has none of its value type binders, so the same
        // code has to reach the same fingerprint by the general path.
        using var bare = new ScriptRuntime.ScriptDomain();
        bare.LoadAssembly(gameLogic);
        Assert.Equal(compiled, bare.Invoke("MathsFingerprint", "Compute", null));
        Assert.DoesNotContain("[direct]", bare.Disassemble("MathsFingerprint", "Compute"));
    }
}
