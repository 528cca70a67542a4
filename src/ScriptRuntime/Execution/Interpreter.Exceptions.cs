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

    /// <summary>Finds and enters the handler of an exception thrown in this loop's frames; returns
    /// the instruction index to resume at in the (new) top frame. When no frame of this loop
    /// handles it, pops them and rethrows.</summary>
    private int Unwind(Exception exception, int baseDepth, HandlerRun handler)
    {
        while (true)
        {
            if (exception is ScriptExecutionException { ScriptStackTrace.Length: 0 } see)
                see.ScriptStackTrace = StackTrace();
            RecordTrace(exception);
            // An OutOfMemoryException (an array too large, as natively) is caught like any other.
            if (exception is ScriptExecutionException or InsufficientExecutionStackException)
                return Escape(exception, baseDepth, handler);
            try
            {
                if (FindHandler(exception, baseDepth, handler, out int depth, out var clause))
                {
                    RunFinallys(exception, depth, clause, baseDepth, handler);
                    ref var f = ref _frames[_depth - 1];
                    object? value = exception is ScriptException { ScriptObject: { } thrown } ? thrown : exception;
                    f.Stack[f.Bp + clause!.ExceptionRegister].R = value;
                    f.Stack[f.Bp + clause.SaveRegister].R = exception;
                    return clause.HandlerStart;
                }
                RunFinallys(exception, baseDepth, null, baseDepth, handler);
                return Escape(exception, baseDepth, handler);
            }
            catch (Exception replaced) when (!ReferenceEquals(replaced, exception) && replaced is not ScriptExecutionException)
            {
                // A filter, finally or fault block threw: that exception replaces the first one.
                exception = replaced;
            }
        }
    }

    /// <summary>Pops the frames this loop owns and leaves the exception for RunLoop to throw to
    /// the caller of the loop (-1: no instruction to resume at).</summary>
    private int Escape(Exception exception, int baseDepth, HandlerRun handler)
    {
        int keep = handler.Active ? baseDepth + 1 : baseDepth;
        while (_depth > keep)
            PopFrame();
        _escaping = exception;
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

    /// <summary>First pass: the innermost catch or accepting filter from the top frame down to
    /// the loop's base frame.</summary>
    private bool FindHandler(Exception exception, int baseDepth, HandlerRun handler, out int depth, out Clause? found)
    {
        for (int d = _depth - 1; d >= baseDepth; d--)
        {
            var f = _frames[d];
            int ip = f.Ip - 1;
            foreach (var clause in f.Body.Clauses)
            {
                if (!clause.TryContains(ip) || !Allowed(clause, d, baseDepth, handler))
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

    private static bool Allowed(Clause clause, int d, int baseDepth, HandlerRun handler) =>
        !handler.Active || d > baseDepth || (clause.TryStart >= handler.Start && clause.TryEnd <= handler.End);

    /// <summary>Second pass: runs finally and fault handlers of the regions left, from the top
    /// frame down to the handler's frame (popping the frames above it).</summary>
    private void RunFinallys(Exception exception, int targetDepth, Clause? target, int baseDepth, HandlerRun handler)
    {
        while (true)
        {
            int d = _depth - 1;
            var body = _frames[d].Body;
            int ip = _frames[d].Ip - 1;
            foreach (var clause in body.Clauses)
            {
                if (d == targetDepth && ReferenceEquals(clause, target))
                    break;
                if (clause.Kind is ClauseKind.Finally or ClauseKind.Fault && clause.TryContains(ip) && Allowed(clause, d, baseDepth, handler))
                {
                    _frames[d].Ip = clause.HandlerStart + 1;
                    RunFinally(body, clause.HandlerStart);
                    _frames[d].Ip = ip + 1;
                }
            }
            if (d <= targetDepth || d <= baseDepth)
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
            (_copyFloor, _copyFloorChunk) = savedFloor;
            UpdateFastPushLimit();
        }
    }

    /// <summary>Frames whose arguments lie below this position (in this chunk) belong to a filter
    /// run over a live frame: their callees get the arguments copied above the live frames.</summary>
    private int _copyFloor = -1;
    private int _copyFloorChunk = -1;
}
