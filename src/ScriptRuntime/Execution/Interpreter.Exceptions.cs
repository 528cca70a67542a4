using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using ScriptRuntime.Interop;

namespace ScriptRuntime.Execution;

// Exception dispatch (ECMA-335 I.12.4.2): a first pass finds the handler (running filters), a
// second pass runs the finally and fault handlers of the frames and regions left, innermost first.
internal sealed unsafe partial class Interpreter
{
    /// <summary>A handler block being run by a nested loop: only clauses inside it may catch at
    /// the frame it runs in; everything else propagates to the loop that started it.</summary>
    internal readonly record struct HandlerRun(bool Active, int Start, int End);

    /// <summary>Script stack traces of exceptions seen by the interpreter (host exception objects
    /// are left as they are, so their Data and messages stay what the host would see).</summary>
    internal static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Exception, string> Traces = new();

    /// <summary>What a running dispatch loop (see <see cref="RunLoop"/>) tells its handler search:
    /// its level in the stack of running loops, its base frame, the handler block it runs (if
    /// any) and the _next of the loop that was running when it started.</summary>
    internal readonly record struct LoopEntry(int Level, int Base, HandlerRun Handler, long OuterNext);

    /// <summary>One running dispatch loop, by level: the frames from Base up to the base of the
    /// next loop are its own. It is written by the loop's handler search only (nothing is stored
    /// when a loop starts): the search of an exception runs in the runtime's first pass, which
    /// asks every loop between the throw and the handler, innermost first, so the loops inside
    /// one have always written theirs when its own search reads them. The rest is what the
    /// search found, read when the runtime unwinds to or through the loop in its second pass.</summary>
    private struct LoopRecord
    {
        public int Base;
        public HandlerRun Handler;
        public long OuterNext;
        /// <summary>Where the exception was in this loop's top frame: the instruction, and the
        /// handler block (ExcludeStart..ExcludeEnd, or -1) that a nested loop was running there
        /// and has searched already.</summary>
        public int TopDepth, TopIp, ExcludeStart, ExcludeEnd;
        /// <summary>An exception no handler of this loop takes: the finally and fault blocks of
        /// its frames run when the runtime unwinds the loop (none for exceptions script code
        /// cannot catch, <see cref="Uncatchable"/>).</summary>
        public Exception? Declined;
        public bool Uncatchable;
        /// <summary>An exception a handler of this loop takes (CaughtClause at CaughtDepth), entered
        /// once the runtime has unwound the frames above; without a clause, a fault of the search
        /// itself, raised in place of the exception.</summary>
        public Exception? Caught;
        public Clause? CaughtClause;
        public int CaughtDepth;
        /// <summary>A rethrow this loop's search has declined, thrown on through the runtime: the
        /// loop's own search, which it meets first, lets it pass.</summary>
        public Exception? PassOn;
    }

    /// <summary>The first pass for one loop, run from the exception filter of its RunLoop while
    /// every frame between the throw and the loop is still live: finds the handler among the
    /// loop's own frames (running script filters). True when one takes the exception; false
    /// lets the runtime search the host frames and loops outside, and later unwind this one
    /// (<see cref="LeaveDeclined"/>).</summary>
    private bool Search(LoopEntry entry, Exception exception)
    {
        int level = entry.Level;
        Publish(entry);
        if (ReferenceEquals(exception, _loops[level].PassOn))
        {
            _loops[level].PassOn = null;
            return false;
        }
        SetPosition(level);
        if (exception is ScriptExecutionException { ScriptStackTrace.Length: 0 } see)
            see.ScriptStackTrace = StackTrace();
        RecordTrace(exception);
        // An OutOfMemoryException (an array too large, as natively) is caught like any other.
        if (exception is ScriptExecutionException or InsufficientExecutionStackException)
        {
            Decline(level, exception, uncatchable: true);
            return false;
        }
        try
        {
            if (FindHandler(level, exception, out int depth, out var clause))
            {
                Accept(level, exception, depth, clause);
                return true;
            }
        }
        catch (Exception fault)
        {
            // The search itself failed (the depth limit inside a filter, a fault of the runtime):
            // that exception replaces the first and is raised where the handler would start.
            Accept(level, fault, -1, null);
            return true;
        }
        Decline(level, exception, uncatchable: false);
        return false;
    }

    private void Publish(LoopEntry entry)
    {
        if (entry.Level >= _loops.Length)
            Array.Resize(ref _loops, Math.Max(Math.Max(_loops.Length * 2, 8), entry.Level + 1));
        ref var loop = ref _loops[entry.Level];
        loop.Base = entry.Base;
        loop.Handler = entry.Handler;
        loop.OuterNext = entry.OuterNext;
    }

    private void Accept(int level, Exception exception, int depth, Clause? clause)
    {
        ref var loop = ref _loops[level];
        loop.Declined = null;
        loop.Caught = exception;
        loop.CaughtDepth = depth;
        loop.CaughtClause = clause;
    }

    private void Decline(int level, Exception exception, bool uncatchable)
    {
        ref var loop = ref _loops[level];
        loop.Declined = exception;
        loop.Uncatchable = uncatchable;
        loop.Caught = null;
        loop.CaughtClause = null;
    }

    /// <summary>Where the exception is in the loop's top frame. In the innermost loop it is the
    /// instruction the dispatch loop was at; below a loop entered from the host it is the
    /// instruction that called the host (kept by that loop); below a finally block run by a
    /// nested loop in the same frame it is that handler block, whose own regions the nested
    /// loop has searched.</summary>
    private void SetPosition(int level)
    {
        int top, ip, excludeStart = -1, excludeEnd = -1;
        if (level == _loopCount - 1)
        {
            top = _depth - 1;
            _frames[top].Ip = (int)(_next / Unsafe.SizeOf<Instr>());
            ip = _frames[top].Ip - 1;
        }
        else
        {
            var inner = _loops[level + 1];
            if (inner.Handler.Active && !IsFilterRun(inner))
            {
                top = inner.Base;
                ip = excludeStart = inner.Handler.Start;
                excludeEnd = inner.Handler.End;
            }
            else
            {
                top = inner.Base - 1;
                ip = (int)(inner.OuterNext / Unsafe.SizeOf<Instr>()) - 1;
            }
        }
        ref var loop = ref _loops[level];
        loop.TopDepth = top;
        loop.TopIp = ip;
        loop.ExcludeStart = excludeStart;
        loop.ExcludeEnd = excludeEnd;
    }

    /// <summary>A handler loop runs a filter (in a frame of its own aliasing the owner) rather
    /// than a finally or fault block (in the frame itself).</summary>
    private bool IsFilterRun(in LoopRecord loop)
    {
        foreach (var clause in _frames[loop.Base].Body.Clauses)
            if (clause.Kind == ClauseKind.Filter && clause.FilterStart == loop.Handler.Start)
                return true;
        return false;
    }

    /// <summary>The position of frame d for the search of a loop: its recorded one for the loop's
    /// top frame, the call it made otherwise.</summary>
    private int PositionIn(in LoopRecord loop, int d) => d == loop.TopDepth ? loop.TopIp : _frames[d].Ip - 1;

    /// <summary>True when a clause of frame d may take part for the loop: inside the handler block
    /// a handler loop runs, outside the block a nested loop has already searched.</summary>
    private static bool Allowed(in LoopRecord loop, Clause clause, int d) =>
        (!loop.Handler.Active || d > loop.Base || (clause.TryStart >= loop.Handler.Start && clause.TryEnd <= loop.Handler.End))
        && (d != loop.TopDepth || loop.ExcludeStart < 0 || clause.TryStart < loop.ExcludeStart || clause.TryEnd > loop.ExcludeEnd);

    /// <summary>Enters the handler a search of this loop chose, once the frames above are gone:
    /// runs the finally blocks on the way and stores the exception; gives the handler's first
    /// instruction.</summary>
    private int EnterCaught(int level)
    {
        ref var loop = ref _loops[level];
        var exception = loop.Caught!;
        var clause = loop.CaughtClause;
        int depth = loop.CaughtDepth;
        loop.Caught = null;
        loop.CaughtClause = null;
        if (clause is null)
            ExceptionDispatchInfo.Capture(exception).Throw();
        RunFinallys(level, depth, clause);
        ref var f = ref _frames[_depth - 1];
        object? value = exception is ScriptException { ScriptObject: { } thrown } ? thrown : exception;
        f.Stack[f.Bp + clause!.ExceptionRegister].R = value;
        f.Stack[f.Bp + clause.SaveRegister].R = exception;
        return clause.HandlerStart;
    }

    /// <summary>The second pass through a loop whose search declined the exception, when the
    /// runtime unwinds it: runs the finally and fault blocks of its frames, innermost first, and
    /// pops them. A block that throws replaces the exception, which is searched for anew from
    /// the block; when this loop declines the new one too, the rest of its frames are left for it.</summary>
    private void LeaveDeclined(int level)
    {
        if (level >= _loops.Length || _loops[level].Declined is null)
            return;
        bool done = false;
        try
        {
            var loop = _loops[level];
            if (!loop.Uncatchable)
                RunFinallys(level, -1, null);
            int keep = loop.Handler.Active ? loop.Base + 1 : loop.Base;
            while (_depth > keep)
                PopFrame();
            _loops[level].Declined = null;
            done = true;
        }
        finally
        {
            if (!done)
                LeaveDeclined(level);
        }
    }

    /// <summary>A rethrow, dispatched without a host throw when a handler of this loop takes it
    /// (its stack trace stays that of its first throw); gives the handler entry (-1) or throws
    /// the exception on to the loop's caller.</summary>
    private int DispatchRethrow(LoopEntry entry)
    {
        var rethrown = _rethrown!;
        _rethrown = null;
        if (Search(entry, rethrown))
            return -1;
        _loops[entry.Level].PassOn = rethrown;
        ExceptionDispatchInfo.Capture(rethrown).Throw();
        return -1;
    }

    private void RecordTrace(Exception exception)
    {
        if (Traces.TryGetValue(exception, out _))
            return;
        string trace = StackTrace();
        Traces.AddOrUpdate(exception, trace);
        if (exception is ScriptException se && se.ScriptStackTrace.Length == 0)
            se.ScriptStackTrace = trace;
        LastStackTrace = trace;
    }

    /// <summary>First pass: the innermost catch or accepting filter from the loop's top frame
    /// down to its base frame.</summary>
    private bool FindHandler(int level, Exception exception, out int depth, out Clause? found)
    {
        var loop = _loops[level];
        for (int d = loop.TopDepth; d >= loop.Base; d--)
        {
            var f = _frames[d];
            int ip = PositionIn(loop, d);
            foreach (var clause in f.Body.Clauses)
            {
                if (!clause.TryContains(ip) || !Allowed(loop, clause, d))
                    continue;
                if (clause.Kind == ClauseKind.Catch && clause.CatchType!.IsInstance(CatchValue(exception)))
                {
                    depth = d;
                    found = clause;
                    return true;
                }
                if (clause.Kind == ClauseKind.Filter && RunFilter(d, clause, exception))
                {
                    depth = d;
                    found = clause;
                    return true;
                }
            }
        }
        depth = -1;
        found = null;
        return false;
    }

    private static object CatchValue(Exception e) => e is ScriptException { ScriptObject: { } o } ? o : e;

    /// <summary>Second pass: runs finally and fault handlers of the regions left, from the top
    /// frame down to the handler's frame (popping the frames above it), or down to the loop's
    /// base frame when no handler of the loop takes the exception (targetDepth -1).</summary>
    private void RunFinallys(int level, int targetDepth, Clause? target)
    {
        var loop = _loops[level];
        while (true)
        {
            int d = _depth - 1;
            var body = _frames[d].Body;
            int ip = PositionIn(loop, d);
            foreach (var clause in body.Clauses)
            {
                if (d == targetDepth && ReferenceEquals(clause, target))
                    break;
                if (clause.Kind is ClauseKind.Finally or ClauseKind.Fault && clause.TryContains(ip) && Allowed(loop, clause, d))
                {
                    _frames[d].Ip = clause.HandlerStart + 1;
                    RunFinally(body, clause.HandlerStart);
                    _frames[d].Ip = ip + 1;
                }
            }
            if (d <= targetDepth || d <= loop.Base)
                return;
            PopFrame();
        }
    }

    /// <summary>Runs a finally or fault handler of the top frame to its endfinally.</summary>
    private void RunFinally(CompiledBody body, int start)
    {
        int end = body.Code.Length;
        foreach (var c in body.Clauses)
        {
            if (c.HandlerStart == start)
            {
                end = c.HandlerEnd;
                break;
            }
        }
        RunLoop(_depth - 1, start, new HandlerRun(true, start, end));
    }

    /// <summary>Runs a filter in a frame that aliases the frame at depth d (frames above it are
    /// still live, so calls from the filter copy their arguments above them).</summary>
    private bool RunFilter(int d, Clause clause, Exception exception)
    {
        var owner = _frames[d];
        var savedFloor = (_copyFloor, _copyFloorChunk);
        if (_depth >= _domain.MaxCallDepth)
            throw DepthExceeded(owner.Body);
        if (_depth >= _frames.Length)
            GrowFrames();
        ref var alias = ref _frames[_depth++];
        alias = owner;
        alias.CallerTop = _top;
        alias.CallerChunk = _chunkIndex;
        alias.HasNewObj = false;
        alias.Memory = null;
        alias.Ip = clause.FilterStart;
        _copyFloor = _top;
        _copyFloorChunk = _chunkIndex;
        UpdateFastPushLimit();
        // The registers above the locals are the frame's evaluation stack, and the frames of the
        // calls it made are windows starting there: the filter's own values must not overwrite
        // those frames, whose finally blocks still run later.
        int temporaries = owner.Bp + owner.Body.ArgCount + owner.Body.LocalCount;
        var live = owner.Stack.AsSpan(temporaries, owner.Body.FrameSize - owner.Body.ArgCount - owner.Body.LocalCount).ToArray();
        owner.Stack[owner.Bp + clause.ExceptionRegister].R = CatchValue(exception);
        int aliasDepth = _depth - 1;
        try
        {
            RunLoop(aliasDepth, clause.FilterStart, new HandlerRun(true, clause.FilterStart, clause.HandlerStart));
            return _filterVerdict;
        }
        catch (Exception e) when (e is not ScriptExecutionException)
        {
            // An exception inside a filter means "not this handler" (ECMA-335 I.12.4.2.5).
            return false;
        }
        finally
        {
            while (_depth > aliasDepth)
                PopFrame();
            live.CopyTo(owner.Stack.AsSpan(temporaries));
            (_copyFloor, _copyFloorChunk) = savedFloor;
            UpdateFastPushLimit();
        }
    }

    /// <summary>Frames whose arguments lie below this position (in this chunk) belong to a filter
    /// run over a live frame: their callees get the arguments copied above the live frames.</summary>
    private int _copyFloor = -1;
    private int _copyFloorChunk = -1;
}
