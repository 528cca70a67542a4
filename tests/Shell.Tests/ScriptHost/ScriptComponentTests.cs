/*
 * Compares components and coroutines written in script code with the same code compiled by .NET,
 * inside a headless engine. The fixture's MainManager methods build objects and report what
 * happened as strings, so the two runs can be compared by plain equality. Results that need frames
 * come in pairs: a Start method creates the state in static fields, the host is stepped, and a
 * second method reads the fields. The order start, step, read has to be kept within one domain or
 * one native assembly. A last test looks from the host side at the companion that stands for a
 * script component.
 */
using System.Reflection;
using Engine;
using Shell.Tests.Support;

namespace Shell.Tests.ScriptHost;

/// <summary>Script components and script frame tasks, run interpreted and compiled by .NET: both
/// runs of the same code must give the same results.</summary>
[Collection("shell")]
public sealed class ScriptComponentTests : IDisposable
{
    readonly ScriptHostRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Counter records its life in calls: the initialiser adds "ctor", and Update adds its word
    /// only once, so the record does not grow with the number of frames. Steps returns true for
    /// moves 1 and 2 and false for move 3, so Moves ends at 3 if the task is dropped once it
    /// finishes. Its explicit interface methods make the interpreter find them through IEnumerator
    /// rather than by public name.
    /// </summary>
    static readonly Lazy<byte[]> Fixture = new(() => ScriptFixture.Compile("""
        using System;
        using System.Collections;
        using System.Collections.Generic;
        using Engine;
        using Engine.UI;
        using Shell;

        public class Counter : Behaviour
        {
            public int initialised = 7;
            public List<string> calls = new() { "ctor" };
            public int initialisedAtAwake = -1;
            public string? ownerAtAwake;

            protected override void Awake()
            {
                calls.Add("awake");
                initialisedAtAwake = initialised;
                ownerAtAwake = gameObject.name;
            }
            protected override void Start() => calls.Add("start");
            protected override void Update() { if (!calls.Contains("update")) calls.Add("update"); }
            public override string ToString() => "Counter#" + initialised;
        }

        public class Derived : Counter { }
        public class Quiet : Behaviour { }

        /// <summary>An iterator written by hand, its advance implemented explicitly.</summary>
        public sealed class Steps : IEnumerator
        {
            public int Moves;
            object? IEnumerator.Current => null;
            bool IEnumerator.MoveNext() => ++Moves < 3;
            void IEnumerator.Reset() { }
        }

        public static class MainManager
        {
            public static void Init() { }

            public static string AddComponent()
            {
                var go = new GameObject("holder");
                var c = go.AddComponent<Counter>();
                return string.Join(",", c.calls) + "|" + c.initialisedAtAwake + "|" + c.ownerAtAwake + "|" + (c.GetType().Name) + "|" + c.enabled;
            }

            public static string GetComponent()
            {
                var go = new GameObject("both");
                var first = go.AddComponent<Derived>();
                var second = go.AddComponent<Counter>();
                go.AddComponent<Quiet>();
                Counter? byBase = go.GetComponent<Counter>();
                Derived? byExact = go.GetComponent<Derived>();
                var lone = new GameObject("lone");
                lone.AddComponent<Counter>();
                return $"{ReferenceEquals(byBase, first)} {ReferenceEquals(byExact, first)} {lone.GetComponent<Derived>() == null} {go.GetComponent<Image>() == null} {go.GetComponent<Behaviour>() == (object)first}";
            }

            public static string OnDestroyedObject()
            {
                var go = new GameObject("gone");
                GameObject.DestroyImmediate(go);
                try { go.AddComponent<Counter>(); return "added"; }
                catch (NullReferenceException) { return "null reference"; }
            }

            static GameObject? lived;
            public static void StartLifecycle() { lived = new GameObject("lived"); lived.AddComponent<Counter>(); }
            public static string Lifecycle() => string.Join(",", lived!.GetComponent<Counter>()!.calls) + "|" + lived.GetComponent<Counter>()!.ToString();

            static readonly List<string> ticks = new();
            static IEnumerator Ticks(string name, int n)
            {
                for (int i = 0; i < n; i++) { ticks.Add(name + i); yield return null; }
            }
            static IEnumerator Outer()
            {
                ticks.Add("outer");
                yield return Ticks("inner", 2);
                ticks.Add("after inner");
            }
            static Steps? steps;
            public static void StartTasks()
            {
                ticks.Clear();
                CoroutineManager.AddCoroutine(Outer());
                CoroutineManager.AddCoroutine(steps = new Steps());
            }
            public static string Tasks() => string.Join(",", ticks) + "|" + steps!.Moves;
        }
        """, "ComponentFixture"));

    /// <summary>
    /// Every call loads a new copy with fresh static fields. Calls that share state, such as
    /// StartTasks and Tasks, must go through one returned assembly.
    /// </summary>
    Assembly Native() => ScriptHostRig.Native(Fixture.Value);

    [Theory]
    [InlineData("AddComponent")]
    [InlineData("GetComponent")]
    [InlineData("OnDestroyedObject")]
    public void Script_components_behave_as_compiled_ones(string method)
    {
        rig.Start(Fixture.Value);
        // Both runs use the rig's one engine in turn. That is harmless to the comparison because
        // the methods report only on objects they created themselves.
        object? interpreted = rig.Script("MainManager", method);
        object? native = ScriptHostRig.NativeCall(Native(), "MainManager", method);
        Assert.Equal(native, interpreted);
    }

    /// <summary>
    /// Checks literal results, since a comparison of the two runs would not notice a mistake common
    /// to both. "start" is missing from the first string because no frame is stepped before
    /// AddComponent returns.
    /// </summary>
    [Fact]
    public void A_script_component_is_created_once_with_its_initialisers_run_and_is_the_value_returned()
    {
        rig.Start(Fixture.Value);
        // constructor, then one creation call after attachment, before AddComponent returned;
        // the field initialiser ran before it; the value is the script object (its own class).
        Assert.Equal("ctor,awake|7|holder|Counter|True", rig.Script("MainManager", "AddComponent"));
        // In order: a lookup by base class finds the earlier Derived, a lookup by exact class
        // finds it too, an object with only a Counter has no Derived, no Image is found, and a
        // lookup by the engine's Behaviour returns the script object itself.
        Assert.Equal("True True True True True", rig.Script("MainManager", "GetComponent"));
    }

    [Fact]
    public void The_engine_drives_script_components_and_tasks_frame_by_frame_as_compiled_ones()
    {
        rig.Start(Fixture.Value);
        rig.Script("MainManager", "StartLifecycle");
        rig.Script("MainManager", "StartTasks");
        // Six frames leave room for the longest task: Outer has to run its nested Ticks to the end
        // before it can add "after inner", and Steps needs three moves.
        rig.Host.Step(6);
        // Read before the rig is disposed, because the domain that holds these static fields is
        // reached through the shell state that Dispose resets.
        string interpreted = (string)rig.Script("MainManager", "Lifecycle")! + "/" + rig.Script("MainManager", "Tasks");
        // The first engine and the shell's static state have to be gone before the second rig
        // creates its own.
        rig.Dispose();

        // Start is not called on this rig: the native code needs only the engine and the
        // CoroutineManager object that the constructor creates.
        using var again = new ScriptHostRig();
        // Kept in one variable, as lived, ticks and steps are set by the Start methods and read by
        // the later calls; a second load would find them null.
        var native = Native();
        ScriptHostRig.NativeCall(native, "MainManager", "StartLifecycle");
        ScriptHostRig.NativeCall(native, "MainManager", "StartTasks");
        // The frame count has to match the interpreted run, or the two records could differ for
        // that reason alone.
        again.Host.Step(6);
        string compiled = (string)ScriptHostRig.NativeCall(native, "MainManager", "Lifecycle")! + "/" + ScriptHostRig.NativeCall(native, "MainManager", "Tasks");

        Assert.Equal(compiled, interpreted);
        // Pins the order as well: the nested iterator finishes with inner1 before its parent
        // resumes, and Steps stops at its third move.
        Assert.StartsWith("ctor,awake,start,update|Counter#7/outer,inner0,inner1,after inner|3", interpreted);
    }

    [Fact]
    public void The_companion_stands_for_the_script_object_in_host_code()
    {
        rig.Start(Fixture.Value);
        rig.Script("MainManager", "StartLifecycle");
        // Host code cannot ask for Counter, a type known only to the interpreter, so it looks for
        // the adaptor type that the engine really holds.
        var companion = GameObject.Find("lived")!.GetComponent<ScriptComponentAdapter.Adaptor>()!;

        // The text comes from the script's own ToString override with its field value 7, so the
        // adaptor passes the call on to the script object.
        Assert.Equal("Counter#7", companion.ToString());
        Assert.NotNull(companion.ILInstance);
        // The link has to hold in both directions: the adaptor leads to the script object, and
        // that object leads back to the same adaptor and not to another one.
        Assert.Same(companion, ((ScriptRuntime.Interop.ScriptObject)companion.ILInstance!).Companion);
        Assert.Equal("Counter", companion.ILInstance!.ScriptType.FullName);
    }
}
