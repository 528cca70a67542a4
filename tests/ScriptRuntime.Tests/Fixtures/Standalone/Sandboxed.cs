// Script code run under a sandbox policy: each method of Reach names one host member outside the
// test policy; those of Allowed and Reflect stay inside it. Reach and the refused members of
// Reflect never run natively (they would start processes and read files for real).
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.InteropServices;
using System.Text;

namespace Sandboxed
{
    public static class Reach
    {
        public static object StartProcess() => Process.Start("true")!;

        public static string ReadFile() => File.ReadAllText("/etc/hostname");

        public static object OpenStream() => new FileStream("/etc/hostname", FileMode.Open);

        public static object EmitCode() => new DynamicMethod("emitted", typeof(int), Type.EmptyTypes);

        public static IntPtr NativeMemory() => Marshal.AllocHGlobal(16);

        public static IntPtr NativeLibraryLoad() => NativeLibrary.Load("libc");

        /// <summary>
        /// Sixteen zero bytes are not a valid assembly image, so even a load that got past the
        /// policy would end in an exception, not in an assembly.
        /// </summary>
        public static object LoadAssembly() => Assembly.Load(new byte[16]);

        public static void Exit() => Environment.Exit(3);

        public static string? Variable() => Environment.GetEnvironmentVariable("HOME");

        // Denied types named without calling them: a local, a parameter, a cast, typeof, a generic argument.
        public static bool Local()
        {
            // Process occurs only as the type of this local. Both paths leave p null, so the
            // method would return true and no process is touched.
            Process? p = null;
            if (DateTime.Now.Ticks > 0)
                p = null;
            return p is null;
        }

        /// <summary>
        /// Here the denied type stands in the method's signature; the body only compares the
        /// reference with null and calls no member of FileInfo.
        /// </summary>
        public static bool Parameter(FileInfo? file) => file is null;

        /// <summary>
        /// The type test carries a type token for FileStream without calling anything on it.
        /// </summary>
        public static bool Cast(object o) => o is FileStream;

        public static string Token() => typeof(Directory).Name;

        /// <summary>
        /// DriveInfo is reached only inside the constructed type List&lt;DriveInfo&gt;, so a check
        /// that looked at the outer type alone would miss it.
        /// </summary>
        public static int GenericArgument() => new List<DriveInfo>().Count;

        /// <summary>
        /// The members named here are the script's own; the denied type is met through Writer's
        /// base class.
        /// </summary>
        public static int DerivedFromDenied() => new Writer().Count;

        public static int ImplementsDenied() => new Marshaler().Count;
    }

    public sealed class Writer : StreamWriter
    {
        /// <summary>
        /// The base constructor gets a stream in memory, so creating a Writer opens no file.
        /// </summary>
        public Writer() : base(new MemoryStream()) { }

        public int Count => 1;
    }

    /// <summary>
    /// The denied type is met through the interface list. The interface members have minimal bodies
    /// because the contract demands them, and ImplementsDenied calls only the constructor and
    /// Count.
    /// </summary>
    public sealed class Marshaler : ICustomMarshaler
    {
        public int Count => 1;

        public object MarshalNativeToManaged(IntPtr pNativeData) => this;

        public IntPtr MarshalManagedToNative(object managedObj) => IntPtr.Zero;

        public void CleanUpNativeData(IntPtr pNativeData) { }

        public void CleanUpManagedData(object managedObj) { }

        public int GetNativeDataSize() => 0;
    }

    /// <summary>Script state that reflection reads and writes.</summary>
    public sealed class Stats
    {
        /// <summary>
        /// Reflect.Own finds this field and the property below by their names as strings, so a
        /// rename here must be repeated there or the lookup returns null.
        /// </summary>
        public int Score = 7;
        public string Name { get; set; } = "stats";
    }

    /// <summary>A class of a denied field type: only reflected over, never made.</summary>
    public sealed class Unused
    {
        /// <summary>
        /// CreateDenied takes this field's FieldType to obtain the FileInfo type without naming it
        /// in its own body.
        /// </summary>
        public FileInfo? Denied;
    }

    public static class Allowed
    {
        /// <summary>
        /// The pieces are joined by semicolons: word counts in key order, the sum of the even
        /// squares (4+16+36+64+100), the root of the largest, then padding, a time span and the
        /// integer read. The result is "a=3,b=2,c=1;220;10;..SAND;01:30:00;3".
        /// </summary>
        public static string Collections()
        {
            var counts = new Dictionary<string, int>();
            // TryGetValue gives the earlier count, and a word seen for the first time starts at 1,
            // so "a" goes 1, 2, 3.
            foreach (var word in "a b a c b a".Split(' '))
                counts[word] = counts.TryGetValue(word, out int n) ? n + 1 : 1;
            var squares = Enumerable.Range(1, 10).Where(x => x % 2 == 0).Select(x => x * x).ToList();
            var text = new StringBuilder();
            text.Append(string.Join(",", counts.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")));
            text.Append(';').Append(squares.Sum()).Append(';').Append(Math.Round(Math.Sqrt(squares.Max()), 3));
            text.Append(';').Append("Sand".ToUpperInvariant().PadLeft(6, '.')).Append(';').Append(TimeSpan.FromMinutes(90));
            // BinaryReader reads little-endian, so the bytes 3, 0, 0, 0 give the integer 3.
            using var memory = new MemoryStream(new byte[] { 3, 0, 0, 0 });
            text.Append(';').Append(new BinaryReader(memory).ReadInt32());
            return text.ToString();
        }
    }

    public static class Reflect
    {
        // Allowed: the script's own fields and properties, public host properties and fields.
        public static string Own()
        {
            // The two writes through reflection must reach this same instance, because the reads
            // below go through reflection too and return "11 renamed".
            var stats = new Stats();
            var type = stats.GetType();
            type.GetField("Score")!.SetValue(stats, 11);
            type.GetProperty("Name")!.SetValue(stats, "renamed");
            return $"{type.GetField("Score")!.GetValue(stats)} {type.GetProperty("Name")!.GetValue(stats)}";
        }

        /// <summary>
        /// Every lookup names a public host member or a script type. The result is "4 2147483647 1
        /// StringBuilder Stats x".
        /// </summary>
        public static string Host()
        {
            int length = (int)typeof(string).GetProperty("Length")!.GetValue("four")!;
            object max = typeof(int).GetField("MaxValue")!.GetValue(null)!;
            var list = (List<int>)Activator.CreateInstance(typeof(List<int>))!;
            list.Add(length);
            var builder = Type.GetType("System.Text.StringBuilder")!;
            // A name without an assembly is searched for in the calling assembly and the core
            // library, so this finds Stats only if the script's assembly counts as the caller.
            var script = Type.GetType("Sandboxed.Stats")!;
            object? trimmed = typeof(string).GetMethod("Trim", Type.EmptyTypes)!.Invoke(" x ", null);
            return $"{length} {max} {list.Count} {builder.Name} {script.Name} {trimmed}";
        }

        // Refused at the call.
        public static object? InvokeDenied() =>
            typeof(Environment).GetMethod("GetEnvironmentVariable", new[] { typeof(string) })!.Invoke(null, new object[] { "HOME" });

        public static object? PrivateField() =>
            typeof(string).GetField("_stringLength", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue("abc");

        /// <summary>
        /// The type comes from a field's metadata and the constructor from the argument's type, so
        /// the denied type is known only when the call runs.
        /// </summary>
        public static object? CreateDenied() =>
            Activator.CreateInstance(typeof(Unused).GetField("Denied")!.FieldType, "/etc/hostname");

        public static object? TypeByName() => Type.GetType("System.IO.File");

        /// <summary>
        /// Host creates the same List&lt;int&gt; without the flag, so what differs here is the
        /// request for non-public constructors, not the type.
        /// </summary>
        public static object? CreateHidden() => Activator.CreateInstance(typeof(List<int>), nonPublic: true);

        public static void EventDenied() =>
            typeof(Console).GetEvent("CancelKeyPress")!.AddEventHandler(null, (ConsoleCancelEventHandler)((_, _) => { }));

        /// <summary>
        /// The delegate is only created, never invoked, so the refusal has to come when the method
        /// is bound.
        /// </summary>
        public static object DelegateDenied() =>
            Delegate.CreateDelegate(typeof(Func<string, string?>), typeof(Environment).GetMethod("GetEnvironmentVariable", new[] { typeof(string) })!);

        /// <summary>
        /// InvokeMember finds the method by name and calls it in one step, so no MethodInfo passes
        /// through the script first.
        /// </summary>
        public static object? InvokeMemberDenied() =>
            typeof(Environment).InvokeMember("GetEnvironmentVariable", BindingFlags.InvokeMethod | BindingFlags.Public | BindingFlags.Static, null, null, new object[] { "HOME" });

        /// <summary>
        /// Reflection is used on itself: the outer call runs MethodBase.Invoke with target as its
        /// instance, and the inner array holds the null instance and the arguments for the static
        /// method.
        /// </summary>
        public static object? InvokeThroughInvoke()
        {
            var target = typeof(Environment).GetMethod("GetEnvironmentVariable", new[] { typeof(string) })!;
            var invoke = typeof(MethodBase).GetMethod("Invoke", new[] { typeof(object), typeof(object[]) })!;
            return invoke.Invoke(target, new object?[] { null, new object[] { "HOME" } });
        }

        public static object? InvokeThroughDelegate()
        {
            var target = typeof(Environment).GetMethod("GetEnvironmentVariable", new[] { typeof(string) })!;
            // The delegate is bound to the MethodInfo's own Invoke, so the call on the next line
            // is an ordinary delegate call with no reflection member named at that point.
            Func<object?, object?[]?, object?> invoke = target.Invoke;
            return invoke(null, new object[] { "HOME" });
        }
    }
}
