// Members of script types: properties (auto, computed, static, init-only, virtual, indexers),
// events (field-like and custom accessors, raised from script code), and user-defined operators
// (arithmetic, comparison, equality, true/false, implicit and explicit conversions).
using System;
using System.Collections.Generic;

namespace Fixtures.Members
{
    /// <summary>
    /// Provides types with properties, indexers, events and user-defined operators, and the Usage
    /// methods that drive them and return what they saw. Setting Thermostat.Celsius validates,
    /// stores, then raises Changed, so handlers run inside the assignment. Custom keeps its
    /// handlers in a list and logs each add and remove through Out.Line. Grid, Vec and Fuzzy hold
    /// only instance data, while Thermostat.Made is static and keeps growing across calls.
    /// </summary>
    public class Thermostat
    {
        private double _celsius;
        /// <summary>
        /// The range check precedes the store, so a rejected value leaves the old one in place.
        /// Changed fires after the store, even when the value is the same, and handlers already
        /// read the new temperature.
        /// </summary>
        public double Celsius { get => _celsius; set { if (value < -273.15) throw new ArgumentOutOfRangeException(nameof(value)); _celsius = value; Changed?.Invoke(this, value); } }
        public double Fahrenheit => _celsius * 9 / 5 + 32;
        public string Label { get; init; } = "unnamed";
        /// <summary>
        /// Counts derived objects too, since their constructors run the base one.
        /// </summary>
        public static int Made { get; private set; }
        public virtual string Kind => "plain";
        public Thermostat() { Made++; }
        public event Action<Thermostat, double>? Changed;
        private readonly List<EventHandler> _custom = new();
        public event EventHandler Custom { add { _custom.Add(value); Out.Line("add"); } remove { _custom.Remove(value); Out.Line("remove"); } }
        public void RaiseCustom() { foreach (var h in _custom) h(this, EventArgs.Empty); }
    }

    /// <summary>
    /// base.Kind is a non-virtual call, giving "smart plain"; a virtual call would recurse.
    /// </summary>
    public sealed class SmartThermostat : Thermostat { public override string Kind => "smart " + base.Kind; }

    public sealed class Grid
    {
        private readonly int[] _cells = new int[9];
        /// <summary>
        /// Cells are stored row by row in threes: [1, 1] is index 4 and [2, 0] is index 6.
        /// </summary>
        public int this[int row, int col] { get => _cells[row * 3 + col]; set => _cells[row * 3 + col] = value; }
        public string this[string name] => name + _cells[0];
        public int Sum { get { int s = 0; foreach (int c in _cells) s += c; return s; } }
    }

    public readonly struct Vec
    {
        public readonly double X, Y;
        public Vec(double x, double y) { X = x; Y = y; }
        public static Vec operator +(Vec a, Vec b) => new Vec(a.X + b.X, a.Y + b.Y);
        public static Vec operator -(Vec a) => new Vec(-a.X, -a.Y);
        public static Vec operator *(Vec a, double k) => new Vec(a.X * k, a.Y * k);
        public static bool operator ==(Vec a, Vec b) => a.X == b.X && a.Y == b.Y;
        public static bool operator !=(Vec a, Vec b) => !(a == b);
        /// <summary>
        /// The length of the vector: (3, 4) gives 5.
        /// </summary>
        public static explicit operator double(Vec v) => Math.Sqrt(v.X * v.X + v.Y * v.Y);
        public static implicit operator Vec((double, double) t) => new Vec(t.Item1, t.Item2);
        /// <summary>
        /// Defers to ==, so both forms of equality agree for the HashSet in Operators; GetHashCode
        /// must keep using the same two fields.
        /// </summary>
        public override bool Equals(object? o) => o is Vec v && v == this;
        public override int GetHashCode() => X.GetHashCode() ^ Y.GetHashCode();
        public override string ToString() => $"({X}, {Y})";
    }

    public sealed class Fuzzy
    {
        public readonly int Level;
        public Fuzzy(int level) { Level = level; }
        /// <summary>
        /// true and false split at 5 and are exact opposites. The &amp;&amp; and || operators use
        /// them to decide whether the right operand is needed, then combine with &amp; or |.
        /// </summary>
        public static bool operator true(Fuzzy f) => f.Level > 5;
        public static bool operator false(Fuzzy f) => f.Level <= 5;
        public static Fuzzy operator &(Fuzzy a, Fuzzy b) => new Fuzzy(Math.Min(a.Level, b.Level));
        public static Fuzzy operator |(Fuzzy a, Fuzzy b) => new Fuzzy(Math.Max(a.Level, b.Level));
        /// <summary>
        /// Level is readonly, so ++ returns a new object, and the variable is what changes.
        /// </summary>
        public static Fuzzy operator ++(Fuzzy f) => new Fuzzy(f.Level + 1);
        public static bool operator <(Fuzzy a, Fuzzy b) => a.Level < b.Level;
        public static bool operator >(Fuzzy a, Fuzzy b) => a.Level > b.Level;
    }

    public static class Usage
    {
        public static string Properties()
        {
            var t = new Thermostat { Label = "hall", Celsius = 20 };
            var s = new SmartThermostat();
            Thermostat asBase = s;
            // A compound assignment reads 20 and calls the setter with 25, so the check and the
            // event run again; Fahrenheit then reads 77.
            t.Celsius += 5;
            return $"{t.Label} {t.Celsius} {t.Fahrenheit} {Thermostat.Made} {asBase.Kind} {t.Kind} {s.Label}";
        }

        /// <summary>
        /// Returns "value", the setter's parameter name captured by nameof.
        /// </summary>
        public static string SetterThrows() { var t = new Thermostat(); try { t.Celsius = -300; return "set"; } catch (ArgumentOutOfRangeException e) { return e.ParamName!; } }

        public static string Events()
        {
            var t = new Thermostat();
            var seen = new List<string>();
            // Held in a variable because -= needs an equal delegate to remove.
            Action<Thermostat, double> first = (_, v) => seen.Add("first " + v);
            t.Changed += first;
            t.Changed += (sender, v) => seen.Add("second " + v + " " + (sender == t));
            t.Celsius = 1;
            t.Changed -= first;
            t.Celsius = 2;
            EventHandler h = (sender, e) => seen.Add("custom " + (e == EventArgs.Empty));
            t.Custom += h;
            t.RaiseCustom();
            t.Custom -= h;
            // No handler remains, so nothing is added: the text is "first 1; second 1 True; second
            // 2 True; custom True".
            t.RaiseCustom();
            return string.Join("; ", seen);
        }

        public static string Indexers()
        {
            var g = new Grid();
            g[1, 1] = 5;
            // Calls the getter and then the setter; the three writes leave 5, 7 and 1, so Sum is
            // 13.
            g[2, 0] += 7;
            g[0, 0]++;
            return $"{g[1, 1]} {g[2, 0]} {g["cell"]} {g.Sum}";
        }

        public static string Operators()
        {
            Vec a = new Vec(1, 2), b = (3.0, 4.0);
            // * binds before +: (1, 2) + (6, 8) is (7, 10), and adding a again gives (8, 12).
            Vec c = a + b * 2;
            c += a;
            return $"{c} {-a} {(double)b} {a == new Vec(1, 2)} {a != b} {a.Equals(b)} {new HashSet<Vec> { a, new Vec(1, 2) }.Count}";
        }

        public static string TrueFalseOperators()
        {
            Fuzzy lo = new Fuzzy(3), hi = new Fuzzy(8);
            string r = "";
            if (hi) r += "hi ";
            if (lo) r += "lo ";
            // lo is false at level 3, so && yields lo without calling &, and the branch is
            // skipped. In the next test || goes on to lo | hi, level 8, which is true.
            if (lo && hi) r += "and ";
            if (lo || hi) r += "or ";
            lo++;
            r += (lo < hi) + " " + (lo > hi) + " " + lo.Level;
            return r;
        }

        /// <summary>
        /// checked affects integer arithmetic only; the double product becomes infinity and no
        /// exception is thrown.
        /// </summary>
        public static string CheckedUserOperatorsAreIndependent() { checked { Vec v = new Vec(double.MaxValue, 0) * 2; return v.ToString(); } }
    }
}
