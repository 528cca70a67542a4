using System.Runtime.CompilerServices;

namespace ScriptRuntime.Execution;

/// <summary>
/// A count of the moments at which host code may have run on one thread: it rises at every call
/// from script code into host code, at every entry into and exit from a dispatch loop (host code
/// calling script code and getting control back), at type initializers and at volatile accesses
/// (another thread's host code may have run before what this thread now sees).
/// <para>
/// A struct box that an array or list element owns records the count of the moment it was
/// checked ("stamped"). While the thread's count still equals the stamp, no host code has run
/// since, so none can hold the box through a copy of the container, and the element may change the
/// box in place. Otherwise the element takes a copy first (see <see cref="Arrays.OwnElement"/>).
/// </para>
/// <para>
/// Each thread counts in ranges of 2^32 values that no other thread uses, so a stamp made on one
/// thread never equals another thread's count: elements written by another thread take a copy.
/// The values 0 and 1 are no count: 0 marks a box of an array host code has never been handed
/// (no stamp is needed there), 1 a box host code may hold (the next write copies).
/// </para>
/// </summary>
internal sealed class HostEpoch
{
    /// <summary>The stamp of a box in an array host code has never seen.</summary>
    public const long Unseen = 0;

    /// <summary>The stamp of a box host code may hold: no count equals it.</summary>
    public const long Seen = 1;

    private const long RangeSize = 1L << 32;

    private static long s_lastRange;

    [ThreadStatic] private static HostEpoch? t_current;

    private HostEpoch() => Value = NewRange();

    /// <summary>The count of the calling thread (shared by the interpreters of every domain on it).</summary>
    public static HostEpoch OfThread => t_current ??= new HostEpoch();

    /// <summary>The current count; never 0 or 1.</summary>
    public long Value;

    /// <summary>Host code may run from now on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Advance()
    {
        if ((uint)++Value == 0)
            Renew();
    }

    /// <summary><see cref="Advance"/> as a call, for rare places in large methods.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void AdvanceOutOfLine() => Advance();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Renew() => Value = NewRange();

    /// <summary>The first count of a range no thread has used: it starts at 2^32 + 1, far from
    /// <see cref="Unseen"/> and <see cref="Seen"/>.</summary>
    private static long NewRange() => Interlocked.Add(ref s_lastRange, RangeSize) + 1;
}
