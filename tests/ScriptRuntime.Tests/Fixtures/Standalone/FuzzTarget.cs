// The small assembly whose bytes the malformed-input tests damage. It has no loops, so a damaged
// body can only run forever through a backward branch that the damage itself made, and it
// touches the common kinds of metadata: type and member references to the host, fields,
// a struct, a virtual call, a string, an array, an exception region and a switch.
using System;

namespace Fuzz
{
    public struct Cell { public int A; public long B; }

    public class Animal { public virtual string Speak() => "..."; }
    public sealed class Dog : Animal { public override string Speak() => "woof"; }

    public static class Target
    {
        public static int Counter;

        public static int Arithmetic() { int a = 7, b = 5; return (a * b + (a ^ b)) << 2; }

        public static string Strings() => string.Concat("ab", 3.ToString(), "cd").ToUpperInvariant();

        public static long Structs() { var c = new Cell { A = 3, B = 4 }; Cell d = c; d.A++; return c.A + d.A + d.B; }

        public static string Virtual() { Animal a = new Dog(); return a.Speak() + new Animal().Speak(); }

        public static int Arrays() { int[] v = { 4, 5, 6 }; v[1] = v[0] + v[2]; return v[1] + v.Length; }

        public static int Fields() { Counter += 2; return Counter * 3; }

        public static string Exceptions() { try { throw new InvalidOperationException("x"); } catch (InvalidOperationException e) { return e.Message; } finally { Counter++; } }

        public static int Switch() { int k = Counter & 3; switch (k) { case 0: return 10; case 1: return 11; case 2: return 12; default: return 13; } }

        public static double Host() => Math.Sqrt(16.0) + Math.Max(1, 2);

        public static int Calls() => Helper(3) + Helper(4);

        static int Helper(int x) => x * x + 1;
    }
}
