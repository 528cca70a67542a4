using System.Runtime.CompilerServices;
using ScriptRuntime.Interop;

namespace ScriptRuntime.Execution;

/// <summary>A delegate invocation site: the host stub of Invoke, and the delegate last seen there
/// with the script closure it stands for (or null when it is a host delegate). Delegates never
/// change, so the remembered answer stays right, and the common site that invokes the same
/// delegate again and again skips reading its target and invocation list.</summary>
internal sealed class DelegateSite
{
    /// <summary>A site that sees a new delegate this often (a loop over event handlers) stops
    /// remembering, so that it does not allocate an entry per call.</summary>
    private const int MaxRemembered = 64;

    private Entry? _last;
    private int _remembered;

    public DelegateSite(HostCall invoke) => Invoke = invoke;

    /// <summary>Calls the delegate through the host (host delegates, multicast delegates).</summary>
    public HostCall Invoke { get; }

    /// <summary>The closure of a single-target delegate bound to a script method, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ScriptClosure? ClosureOf(object d)
    {
        var last = _last;
        return last is not null && ReferenceEquals(last.Delegate, d) ? last.Closure : Remember((Delegate)d);
    }

    private ScriptClosure? Remember(Delegate d)
    {
        var closure = d.Target is ScriptClosure c && d.HasSingleTarget ? c : null;
        if (_remembered < MaxRemembered)
        {
            _remembered++;
            // One object, so that another thread never sees one delegate with another's closure.
            _last = new Entry(d, closure);
        }
        return closure;
    }

    private sealed record Entry(Delegate Delegate, ScriptClosure? Closure);
}
