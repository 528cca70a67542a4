/*
 * Lets script code work with spans by keeping an array, a start and a length in a heap object,
 * since a real span cannot be stored in a slot. Generated stubs cross the host boundary with
 * ToSpan, FromSpan and their read-only twins, while span members used by script code land on
 * static methods that take the box as self. SpanSources builds the windows for the usual ways of
 * creating a span. Slices, clones and enumerators share their source's array, so a write through
 * one is seen by the others. Element access returns a slot holding array and index, which Pointers
 * reads and writes through.
 */
using System.Runtime.InteropServices;
using ScriptRuntime.Execution;

namespace ScriptRuntime.Interop;

/// <summary>Stands for a Span&lt;T&gt; or ReadOnlySpan&lt;T&gt; in a slot: a window on a managed array
/// (spans over arrays keep writing into the array; spans made from native memory or strings get
/// an array of their own). Host methods that take spans receive a real span over the window.</summary>
internal sealed class SpanBox<T> : ValueBox
{
    /// <summary>
    /// Starts as an empty array rather than null, so a box that no Ctor has filled yet already
    /// behaves as an empty span.
    /// </summary>
    public T[] Array = System.Array.Empty<T>();
    public int Start;
    public int Length;
    /// <summary>
    /// Decides which span type ValueType reports and whether Window insists on the exact array
    /// type; slices and clones carry it on.
    /// </summary>
    private readonly bool _readOnly;

    public SpanBox(bool readOnly) => _readOnly = readOnly;

    public override object? ToObject() => throw new NotSupportedException("spans cannot be boxed");

    /// <summary>
    /// Copies the window and not the elements, as assigning a span does: both boxes still write
    /// into one array.
    /// </summary>
    public override ValueBox Clone() => new SpanBox<T>(_readOnly) { Array = Array, Start = Start, Length = Length };

    public override Type ValueType => _readOnly ? typeof(ReadOnlySpan<T>) : typeof(Span<T>);

    public override void SetObject(object? value) => throw new NotSupportedException("spans cannot be unboxed");

    /// <summary>
    /// The Span constructor checks the range against the array here, which matters because Window
    /// stores start and length as given.
    /// </summary>
    public Span<T> AsSpan() => new(Array, Start, Length);

    /// <summary>
    /// A char window gives its text, as a real span does; another element type gives a form such as
    /// "Span`1[3]" for three elements.
    /// </summary>
    public override string ToString() => typeof(T) == typeof(char) ? new string((char[])(object)Array, Start, Length) : $"{ValueType.Name}[{Length}]";

    private SpanBox<T> Window(T[] array, int start, int length)
    {
        // A writable span needs the array's exact element type (a string[] seen as object[]
        // would take any object), as Span's constructor checks.
        if (!_readOnly && !typeof(T).IsValueType && array.GetType() != typeof(T[]))
            throw new ArrayTypeMismatchException();
        Array = array;
        Start = start;
        Length = length;
        return this;
    }

    internal static SpanBox<T> Over(bool readOnly, T[]? array, int start, int length) =>
        new SpanBox<T>(readOnly).Window(array ?? System.Array.Empty<T>(), start, length);

    // ---- Conversions at the host boundary (called by generated stubs) ----

    public static Span<T> ToSpan(ref Slot s) => s.R is SpanBox<T> b ? b.AsSpan() : default;

    /// <summary>
    /// A slot that holds no box of this element type reads as the default span, which is empty,
    /// instead of failing.
    /// </summary>
    public static ReadOnlySpan<T> ToReadOnlySpan(ref Slot s) => s.R is SpanBox<T> b ? b.AsSpan() : default;

    /// <summary>
    /// The elements are copied because the host's span may lie on the stack or in native memory,
    /// which a heap object cannot refer to. Later writes on either side are not seen by the other.
    /// </summary>
    public static void FromSpan(ref Slot s, Span<T> span) => s.R = Over(false, span.ToArray(), 0, span.Length);

    public static void FromReadOnlySpan(ref Slot s, ReadOnlySpan<T> span) => s.R = Over(true, span.ToArray(), 0, span.Length);

    // ---- Redirected members of Span<T> and ReadOnlySpan<T> ----

    public static void Ctor(SpanBox<T> self, T[]? array) => self.Window(array ?? System.Array.Empty<T>(), 0, array?.Length ?? 0);

    public static void Ctor(SpanBox<T> self, T[]? array, int start, int length)
    {
        // Built only for its range check, which throws before self is changed. The read-only form
        // is used because it accepts an array of a derived element type; Window then refuses one
        // if this span is writable.
        _ = new ReadOnlySpan<T>(array, start, length);
        self.Window(array ?? System.Array.Empty<T>(), start, length);
    }

    public static unsafe void Ctor(SpanBox<T> self, IntPtr pointer, int length)
    {
        // Tested first so that a negative length is reported as a bad argument and not as a failed
        // array allocation.
        if (length < 0)
            throw new ArgumentOutOfRangeException(nameof(length));
        var copy = new T[length];
        // The byte count is computed as a long: 600,000,000 elements of 8 bytes make
        // 4,800,000,000, which an int cannot hold.
        if (pointer != IntPtr.Zero)
            Execution.NativeBlocks.Check((long)pointer, (long)length * System.Runtime.CompilerServices.Unsafe.SizeOf<T>());
        // Raw bytes can be copied only into elements without object references; for other types,
        // or a null pointer, the new array keeps its default values.
        if (pointer != IntPtr.Zero && !System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            new ReadOnlySpan<byte>((void*)pointer, length * System.Runtime.CompilerServices.Unsafe.SizeOf<T>())
                .CopyTo(MemoryMarshal.CreateSpan(ref System.Runtime.CompilerServices.Unsafe.As<T, byte>(ref MemoryMarshal.GetArrayDataReference(copy)), length * System.Runtime.CompilerServices.Unsafe.SizeOf<T>()));
        self.Window(copy, 0, length);
    }

    public static void Ctor(SpanBox<T> self, in T single) => self.Window(new[] { single }, 0, 1);

    public static int get_Length(SpanBox<T> self) => self.Length;

    public static bool get_IsEmpty(SpanBox<T> self) => self.Length == 0;

    public static Slot get_Item(SpanBox<T> self, int index)
    {
        // The cast to uint turns a negative index into a huge one, so one comparison covers both
        // ends. The limit is the window's length, since the array may well continue beyond it.
        if ((uint)index >= (uint)self.Length)
            throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        return ElementAddress(self.Array, self.Start + index);
    }

    public static Slot GetPinnableReference(SpanBox<T> self) => ElementAddress(self.Array, self.Start);

    /// <summary>The address of an element, which may be written through: an element of script
    /// structs gets a box of its own first (see Arrays.OwnElement).</summary>
    internal static Slot ElementAddress(T[] array, int index)
    {
        // The range test lets through the address of an empty window at the array's end, where
        // there is no element to prepare. GetPinnableReference can ask for such an address.
        if (typeof(T) == typeof(object) && (uint)index < (uint)array.Length)
            Arrays.OwnElement(array, index, HostEpoch.OfThread.Value);
        return new Slot { R = array, I = index };
    }

    public static SpanBox<T> Slice(SpanBox<T> self, int start)
    {
        // A start equal to Length is allowed and gives an empty slice. From a window at 3 with
        // length 5, slicing at 2 gives a window at 5 with length 3.
        if ((uint)start > (uint)self.Length)
            throw new ArgumentOutOfRangeException(nameof(start));
        return Over(self._readOnly, self.Array, self.Start + start, self.Length - start);
    }

    public static SpanBox<T> Slice(SpanBox<T> self, int start, int length)
    {
        // The sum is taken in ulong so it cannot wrap: start 1 with length 2147483647 would be
        // negative as an int, but here it is 2147483648 and fails the test. Negative arguments
        // become large values and fail too.
        if ((ulong)(uint)start + (ulong)(uint)length > (ulong)(uint)self.Length)
            throw new ArgumentOutOfRangeException(nameof(start));
        return Over(self._readOnly, self.Array, self.Start + start, length);
    }

    public static T[] ToArray(SpanBox<T> self) => self.AsSpan().ToArray();

    public static void Fill(SpanBox<T> self, T value) => self.AsSpan().Fill(value);

    public static void Clear(SpanBox<T> self) => self.AsSpan().Clear();

    /// <summary>
    /// Span.CopyTo handles windows that overlap in one array, and throws when the destination is
    /// shorter than the source.
    /// </summary>
    public static void CopyTo(SpanBox<T> self, SpanBox<T> destination) => self.AsSpan().CopyTo(destination.AsSpan());

    public static string ToString(SpanBox<T> self) => self.ToString();

    public static SpanEnumeratorBox<T> GetEnumerator(SpanBox<T> self) => new(self);

    public static SpanBox<T> op_Implicit(T[]? array) => Over(false, array, 0, array?.Length ?? 0);

    public static SpanBox<T> op_Implicit(SpanBox<T> span) => Over(true, span.Array, span.Start, span.Length);

    public static SpanBox<T> get_Empty() => Over(false, null, 0, 0);
}

/// <summary>Stands for the enumerator of a span.</summary>
internal sealed class SpanEnumeratorBox<T> : ValueBox
{
    private readonly SpanBox<T> _span;
    /// <summary>
    /// Stands before the first element, so MoveNext has to return true before get_Current has an
    /// element to address.
    /// </summary>
    private int _index = -1;

    public SpanEnumeratorBox(SpanBox<T> span) => _span = span;

    public override object? ToObject() => throw new NotSupportedException("span enumerators cannot be boxed");

    /// <summary>
    /// The position is copied, so the clone and its source advance independently over the same
    /// span.
    /// </summary>
    public override ValueBox Clone() => new SpanEnumeratorBox<T>(_span) { _index = _index };

    public override Type ValueType => typeof(object);

    public override void SetObject(object? value) => throw new NotSupportedException();

    /// <summary>
    /// Advances before testing: a span of length 2 gives true at 0 and 1, then false at 2.
    /// </summary>
    public static bool MoveNext(SpanEnumeratorBox<T> self) => ++self._index < self._span.Length;

    /// <summary>
    /// Returns the element's address rather than its value, so a loop by reference can write into
    /// the array.
    /// </summary>
    public static Slot get_Current(SpanEnumeratorBox<T> self) => SpanBox<T>.ElementAddress(self._span.Array, self._span.Start + self._index);
}

/// <summary>Span creation that keeps aliasing the array (MemoryExtensions.AsSpan and friends).</summary>
internal static class SpanSources
{
    public static SpanBox<T> AsSpan<T>(T[]? array) => SpanBox<T>.Over(false, array, 0, array?.Length ?? 0);

    /// <summary>
    /// The window runs to the array's end: start 2 in an array of 5 gives length 3. A null array
    /// counts as length 0.
    /// </summary>
    public static SpanBox<T> AsSpan<T>(T[]? array, int start) => SpanBox<T>.Over(false, array, start, (array?.Length ?? 0) - start);

    public static SpanBox<T> AsSpan<T>(T[]? array, int start, int length)
    {
        // Throws for a range outside the array before a box is made; a null array passes only when
        // start and length are both zero.
        _ = new ReadOnlySpan<T>(array, start, length);
        return SpanBox<T>.Over(false, array, start, length);
    }

    public static SpanBox<char> AsSpan(string? text) => SpanBox<char>.Over(true, text?.ToCharArray(), 0, text?.Length ?? 0);

    /// <summary>
    /// The whole text is copied, not just the tail, so start keeps its meaning as an index into the
    /// array.
    /// </summary>
    public static SpanBox<char> AsSpan(string? text, int start) => SpanBox<char>.Over(true, text?.ToCharArray(), start, (text?.Length ?? 0) - start);

    public static SpanBox<char> AsSpan(string? text, int start, int length) => SpanBox<char>.Over(true, text?.ToCharArray(), start, length);

    /// <summary>A span over the first elements of an inline array's field slots (params spans).</summary>
    public static void FromSlots<T>(ref Slot dst, Slot[] fields, int length, bool readOnly)
    {
        var array = new T[length];
        // Slots keep small values widened, so each field is converted to T on the way. The span
        // covers this new array and not the fields themselves.
        for (int i = 0; i < length; i++)
            array[i] = SlotAccess<T>.Read(ref fields[i]);
        dst.R = SpanBox<T>.Over(readOnly, array, 0, length);
    }

    /// <summary>A read-only span over constant data of the image (RuntimeHelpers.CreateSpan).</summary>
    public static void FromData<T>(ref Slot dst, byte[] data) where T : struct
    {
        // Reinterprets the bytes in the machine's own byte order and drops an incomplete tail: 10
        // bytes read as int give 2 elements. ToArray supplies the T[] a window needs and keeps the
        // span apart from data.
        var array = MemoryMarshal.Cast<byte, T>(data).ToArray();
        dst.R = SpanBox<T>.Over(true, array, 0, array.Length);
    }
}
