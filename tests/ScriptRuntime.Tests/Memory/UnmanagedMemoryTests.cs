using ScriptRuntime.Tests.Harness;

namespace ScriptRuntime.Tests.Memory;

/// <summary>Unmanaged memory that script code reaches through pointers stays checked: a pinned
/// array or string and a stackalloc block are the only bytes a pointer may touch, and only while
/// the frame that owns them runs. Natively these accesses read or write whatever lies next to
/// the object, so they have no native result to compare with; the interpreter refuses them.</summary>
public sealed class UnmanagedMemoryTests
{
    private const string Source = """
        public struct Vec3 { public float X, Y, Z; }
        public struct Named { public int N; public string Name; }

        public static unsafe class Memory
        {
            static readonly int[] Data = { 10, 20, 30 };

            public static int LastElement() { fixed (int* p = Data) return p[Data.Length - 1]; }
            public static int PastTheEnd() { fixed (int* p = Data) return p[Data.Length]; }
            public static int BeforeTheStart() { fixed (int* p = Data) { p[-1] = 5; return 0; } }
            public static int StringTerminator() { fixed (char* c = "ab") return c[2]; }
            public static int PastTheTerminator() { fixed (char* c = "ab") return c[3]; }

            static int* Leak(int[] a) { fixed (int* p = a) return p; }
            public static int AfterTheFrameReturned() => *Leak(Data);

            public static float StructInside() { byte* b = stackalloc byte[24]; return ((Vec3*)(b + 12))->Z; }
            public static float StructAcrossTheEnd() { byte* b = stackalloc byte[24]; Vec3 v = *(Vec3*)(b + 16); return v.X + v.Z; }
            public static float FieldAcrossTheEnd() { byte* b = stackalloc byte[24]; return ((Vec3*)(b + 16))->Z; }

            public static int ReferenceFieldThroughPointer()
            {
                byte* b = stackalloc byte[64];
                Named* p = (Named*)b;
                p->N = 3;
                return p->N;
            }
        }
        """;

    private static readonly Lazy<byte[]> Image = new(() => FixtureCompiler.Compile("UnmanagedMemory", BuildVariant.Release, [Source]));

    private static object? Run(string method)
    {
        using var domain = new ScriptDomain();
        domain.LoadAssembly(Image.Value);
        return Watchdog.Run(() => domain.Invoke("Memory", method, null), Watchdog.DefaultLimit, method);
    }

    [Theory]
    [InlineData("LastElement", 30)]
    [InlineData("StringTerminator", 0)]
    [InlineData("StructInside", 0f)]
    public void Accesses_inside_the_memory_read_it(string method, object expected) =>
        Assert.Equal(expected, Run(method));

    [Theory]
    [InlineData("PastTheEnd")]
    [InlineData("BeforeTheStart")]
    [InlineData("PastTheTerminator")]
    [InlineData("AfterTheFrameReturned")]   // the array was unpinned when Leak returned
    [InlineData("StructAcrossTheEnd")]
    [InlineData("FieldAcrossTheEnd")]
    public void Accesses_outside_the_memory_throw(string method)
    {
        var error = Assert.Throws<ScriptExecutionException>(() => Run(method));
        Assert.Contains("outside the memory the script allocated", error.Message);
    }

    [Fact]
    public void A_struct_with_a_reference_field_is_refused_through_an_unmanaged_pointer()
    {
        // C# allows the pointer with a warning; its reference field cannot live in unmanaged memory.
        var error = Assert.Throws<ScriptExecutionException>(() => Run("ReferenceFieldThroughPointer"));
        Assert.Contains("Named cannot be used through an unmanaged pointer: its field Name is a System.String", error.Message);
    }
}
