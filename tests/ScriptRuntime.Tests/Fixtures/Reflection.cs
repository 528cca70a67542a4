// Reflection of script types as game code uses it: typeof and GetType, names, fields and
// properties with their values (read and written), custom attributes declared in the script,
// and type identity across those paths.
using System;
using System.Linq;
using System.Reflection;

namespace Fixtures.Reflection
{
    /// <summary>
    /// Inherited is left at its default of true, which is why a search of Derived with inherit:
    /// true also finds the attribute on Settings. AllowMultiple stays false, so a single-attribute
    /// lookup can't meet two on one member.
    /// </summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Class)]
    public sealed class SaveAttribute : Attribute
    {
        public SaveAttribute(string key) { Key = key; }
        public string Key { get; }
        /// <summary>
        /// Stays 0 when the attribute use doesn't set it, so Volume is reported as "vol/v0" and
        /// PlayerName as "name/v3".
        /// </summary>
        public int Version { get; set; }
    }

    [Save("settings", Version = 2)]
    public class Settings
    {
        [Save("vol")] public float Volume = 0.5f;
        [Save("name", Version = 3)] public string PlayerName = "anon";
        public int Unsaved = 7;
        [Save("lvl")] public int Level { get; set; } = 4;
        public bool Muted { get; private set; }
        private int _hidden = 99;
        /// <summary>
        /// WriteValues sets this to 5 by reflection and nothing puts it back, so later readers in
        /// the same process see 5.
        /// </summary>
        public static int Instances = 1;
        public int Hidden => _hidden;
    }

    public sealed class Derived : Settings { public double Extra = 1.5; }

    public struct Point { public int X; public override string ToString() => "P" + X; }
    public class Echoer
    {
        public virtual string Echo<T>(T x) => "base " + typeof(T).Name + " " + x;
        public virtual string Plain(int x) => "base plain " + x;
        public static T[] Pair<T>(T a, T b) => new[] { a, b };
    }
    public sealed class LoudEchoer : Echoer
    {
        public override string Echo<T>(T x) => "loud " + typeof(T).Name + " " + x;
        public override string Plain(int x) => "loud plain " + x;
    }

    /// <summary>Generic script methods instantiated by MethodInfo.MakeGenericMethod over host and
    /// script types, and virtual methods invoked through the base class's MethodInfo (resolved on
    /// the instance, as reflection does).</summary>
    public static class GenericMethods
    {
        public static string MakeAndInvoke()
        {
            var echo = typeof(Echoer).GetMethod("Echo")!;
            // Closes the base class's Echo over int. Invoke still dispatches on the receiver, so
            // the same MethodInfo gives "base Int32 5" on an Echoer and "loud Int32 6" on a
            // LoudEchoer.
            var closed = echo.MakeGenericMethod(typeof(int));
            var overScript = echo.MakeGenericMethod(typeof(Point));
            var pair = typeof(Echoer).GetMethod("Pair")!.MakeGenericMethod(typeof(string));
            // Pair is static, hence the null receiver. The cast holds only if T[] was really
            // created as string[] rather than object[].
            var both = (string[])pair.Invoke(null, new object[] { "a", "b" })!;
            string again;
            // Only a generic method definition can be closed; closed already has its type
            // argument, so this throws InvalidOperationException.
            try { closed.MakeGenericMethod(typeof(int)); again = "none"; } catch (InvalidOperationException) { again = "not a definition"; }
            string arity;
            // Echo has one type parameter, so two type arguments throw ArgumentException.
            try { echo.MakeGenericMethod(typeof(int), typeof(int)); arity = "none"; } catch (ArgumentException) { arity = "arity"; }
            var plain = typeof(Echoer).GetMethod("Plain")!;
            return $"{echo.IsGenericMethodDefinition} {closed.IsGenericMethodDefinition} {closed.IsGenericMethod} {closed.GetGenericArguments()[0].Name} " +
                $"{closed.Invoke(new Echoer(), new object[] { 5 })} | {closed.Invoke(new LoudEchoer(), new object[] { 6 })} | " +
                $"{overScript.Invoke(new LoudEchoer(), new object[] { new Point { X = 2 } })} | {string.Join(",", both)} {again} {arity} | {plain.Invoke(new LoudEchoer(), new object[] { 1 })}";
        }
    }

    public static class Inspection
    {
        /// <summary>
        /// Leaves out the static Instances and the private _hidden, but keeps public members
        /// inherited from a base class.
        /// </summary>
        const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;

        public static string Names()
        {
            var s = new Settings();
            Type t = s.GetType();
            return $"{t.Name} {t.FullName} {t.Namespace} {t == typeof(Settings)} {typeof(Derived).BaseType!.Name} {t.Assembly == typeof(Derived).Assembly}";
        }

        /// <summary>
        /// Reflection promises no member order, so the names are sorted ordinally to keep the
        /// result stable.
        /// </summary>
        public static string[] FieldNames() => typeof(Settings).GetFields(Instance).Select(f => f.Name + ":" + f.FieldType.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

        /// <summary>
        /// Going through Derived matters for Muted: .NET hides a base class's private accessors
        /// from a derived type's properties, so CanWrite is false there, as for the getter-only
        /// Hidden, and true for Level.
        /// </summary>
        public static string[] PropertyNames() => typeof(Derived).GetProperties(Instance).Select(p => $"{p.Name}:{p.PropertyType.Name}:{p.CanWrite}").OrderBy(n => n, StringComparer.Ordinal).ToArray();

        public static string ReadValues()
        {
            var s = new Derived { Volume = 0.75f, PlayerName = "zed", Level = 9 };
            // Fields and properties are sorted separately, so every field comes before the first
            // property: Extra, PlayerName, Unsaved, Volume, then Hidden, Level, Muted.
            var parts = typeof(Derived).GetFields(Instance).OrderBy(f => f.Name, StringComparer.Ordinal).Select(f => f.Name + "=" + f.GetValue(s));
            var props = typeof(Derived).GetProperties(Instance).OrderBy(p => p.Name, StringComparer.Ordinal).Select(p => p.Name + "=" + p.GetValue(s));
            return string.Join(",", parts.Concat(props));
        }

        public static string WriteValues()
        {
            var s = new Settings();
            typeof(Settings).GetField("Volume")!.SetValue(s, 0.25f);
            typeof(Settings).GetProperty("Level")!.SetValue(s, 12);
            typeof(Settings).GetField("Instances")!.SetValue(null, 5);
            // A private field is found only with NonPublic and Instance together. Hidden then
            // reads 1 instead of 99, proving that the write reached the object.
            typeof(Settings).GetField("_hidden", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(s, 1);
            return $"{s.Volume} {s.Level} {Settings.Instances} {s.Hidden}";
        }

        public static string[] Attributes()
        {
            // The cast gives fields and properties a common element type so that Concat can join
            // them. Unsaved, Muted and Hidden carry no attribute and drop out at the null check.
            return typeof(Settings).GetFields(Instance).Cast<MemberInfo>().Concat(typeof(Settings).GetProperties(Instance))
                .Select(m => (m.Name, Attr: m.GetCustomAttribute<SaveAttribute>()))
                .Where(x => x.Attr != null)
                .Select(x => $"{x.Name}->{x.Attr!.Key}/v{x.Attr.Version}")
                .OrderBy(n => n, StringComparer.Ordinal).ToArray();
        }

        public static string TypeAttribute()
        {
            var a = (SaveAttribute?)Attribute.GetCustomAttribute(typeof(Settings), typeof(SaveAttribute));
            bool inherited = typeof(Derived).IsDefined(typeof(SaveAttribute), inherit: true);
            return $"{a?.Key} {a?.Version} {inherited} {typeof(Settings).GetField("Unsaved")!.IsDefined(typeof(SaveAttribute))}";
        }

        /// <summary>
        /// Activator runs the parameterless constructors, so the Settings initialisers apply and
        /// Level is 4; GetType still reports Derived through the Settings variable.
        /// </summary>
        public static string CreateByType() { var o = (Settings)Activator.CreateInstance(typeof(Derived))!; return o.GetType().Name + " " + o.Level + " " + (o is Derived); }

        /// <summary>
        /// Gives "ReadValues,WriteValues"; another public static method here whose name starts with
        /// Read or Write would change the result.
        /// </summary>
        public static string Methods() => string.Join(",", typeof(Inspection).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).Select(m => m.Name).Where(n => n.StartsWith("Read") || n.StartsWith("Write")).OrderBy(n => n));
    }
}
