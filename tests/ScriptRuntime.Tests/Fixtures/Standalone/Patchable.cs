// Methods whose compiled IL the patched-IL tests rewrite into instructions that C# does not
// emit (tail. prefix, throwing an object that is not an exception). Each method's shape is
// fixed by its test; change them together.
namespace Patchable
{
    public static class Methods
    {
        public static int Finished;

        static int Helper(int x) => x * 2 + 1;

        // ldarg.0; ldc.i4 1000; add; call Helper; ret  — becomes  ldarg.0; ldc.i4.s 100; add; nop; tail. call Helper; ret
        public static int Tail(int x) => Helper(x + 1000);

        // ldstr "thrown"; newobj InvalidOperationException(string); throw  — the newobj becomes nops, so a string is thrown
        public static int ThrowsString()
        {
            try { throw new System.InvalidOperationException("thrown"); }
            finally { Finished++; }
        }

        public static int FinishedCount() => Finished;
    }
}
