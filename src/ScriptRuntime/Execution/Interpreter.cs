using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>The interpreter state of one thread in one domain: the value stack (chunks of slots
/// that frames are windows into) and the frame stack. Script-to-script calls push a frame and
/// stay in the dispatch loop; only calls from the host (and type initializers, finally and
/// filter blocks) enter the loop anew.</summary>
internal sealed unsafe partial class Interpreter
{
    private const int ChunkSize = 1 << 16;

    private readonly ScriptDomain _domain;
    private readonly List<Slot[]> _chunks = new();
    private int _chunkIndex;
    private Slot[] _stack;
    private Frame[] _frames;
    private int _depth;

    /// <summary>First free slot of the current chunk (above the top frame).</summary>
    private int _top;

    /// <summary>This thread's count of moments at which host code may run (see <see cref="HostEpoch"/>).</summary>
    private readonly HostEpoch _epoch = HostEpoch.OfThread;

    internal HostEpoch Epoch => _epoch;

    internal Interpreter(ScriptDomain domain)
    {
        _domain = domain;
        _stack = new Slot[ChunkSize];
        _chunks.Add(_stack);
        _frames = new Frame[FrameCapacity(domain)];
        UpdateFastPushLimit();
    }

    /// <summary>The frame array starts small and doubles in the slow push path when a call goes
    /// deeper (no code holds a reference into it across a push), up to the depth limit.</summary>
    private static int FrameCapacity(ScriptDomain domain) => Math.Min(Math.Max(domain.MaxCallDepth, 16), 1024) + 64;

    private void GrowFrames()
    {
        int size = (int)Math.Min((long)_frames.Length * 2, (long)_domain.MaxCallDepth + 64);
        Array.Resize(ref _frames, size);
        UpdateFastPushLimit();
    }

    // The last domain this thread ran and its interpreter: host calls into script code (callbacks,
    // companions) find their interpreter without a thread-local look-up or an allocation.
    [ThreadStatic] private static ScriptDomain? t_lastDomain;
    [ThreadStatic] private static Interpreter? t_last;

    /// <summary>The interpreter this thread last ran (of the domain it last entered), or null.</summary>
    internal static Interpreter? LastOfThread => t_last;

    /// <summary>Host struct boxes of this interpreter's slots, kept while the slots hold other values.</summary>
    internal SpareBoxes Spares { get; } = new();

    /// <summary>Drops this thread's cached interpreter of a domain that is going away.</summary>
    internal static void Forget(ScriptDomain domain)
    {
        if (ReferenceEquals(t_lastDomain, domain))
        {
            t_lastDomain = null;
            t_last = null;
        }
    }

    public static Interpreter Current(ScriptDomain domain)
    {
        if (ReferenceEquals(t_lastDomain, domain))
            return t_last!;
        var interpreter = domain.InterpreterForThread();
        t_lastDomain = domain;
        t_last = interpreter;
        return interpreter;
    }

    public ScriptDomain Domain => _domain;

    public string LastStackTrace { get; private set; } = "";

    /// <summary>One activation of a script method.</summary>
    internal struct Frame
    {
        public CompiledBody Body;
        public Slot[] Stack;
        public int Bp;
        /// <summary>Where execution resumes in this frame after a call returns.</summary>
        public int Ip;
        public Slot[] RetStack;
        public int RetIndex;
        /// <summary>For constructors run by newobj: the object that the call produces.</summary>
        public object? NewObj;
        public bool HasNewObj;
        /// <summary>_top of the caller, restored at return.</summary>
        public int CallerTop;
        public int CallerChunk;
        /// <summary>The stackalloc blocks and pinned objects of the frame (null while it has none).</summary>
        public FrameMemory? Memory;
    }

    // ---- Entry from the host ----

    /// <summary>Makes room for a host call's frame at the top of the value stack and puts the
    /// instance of an instance method in its first slot; returns the frame's first slot and the
    /// number of slots the instance takes (0 or 1).</summary>
    private int EnterFromHost(ScriptMethod method, object? instance, out int receiver)
    {
        UpdateFastPushLimit();
        EnsureRoom(method.ArgCount + 1);
        int bp = _top;
        receiver = 0;
        if (!method.IsStatic)
        {
            if (instance is null)
                throw new NullReferenceException($"{method} called without an instance");
            _stack[bp].R = instance;
            _stack[bp].I = -1;
            receiver = 1;
        }
        return bp;
    }

    /// <summary>Runs a script method for a host caller with host arguments; returns the host form of the result.</summary>
    public object? InvokeFromHost(ScriptMethod method, object? instance, object?[] args)
    {
        var saved = (_top, _chunkIndex, _stack);
        try
        {
            int bp = EnterFromHost(method, instance, out int i);
            var s = _stack;
            var ps = method.Params;
            if (args.Length != ps.Length)
                throw new System.Reflection.TargetParameterCountException($"{method} takes {ps.Length} arguments, {args.Length} given");
            for (int k = 0; k < ps.Length; k++)
                Values.FromHost(ps[k], args[k], ref s[bp + i + k]);
            RunMethod(method, bp);
            return Values.ToHost(method.Return, s[bp]);
        }
        finally
        {
            (_top, _chunkIndex, _stack) = saved;
        }
    }

    /// <summary>A host callback with up to two arguments of primitive or reference types (LINQ
    /// lambdas, sort comparisons, event handlers): the arguments go straight into the slots and
    /// the result comes straight out of them, without the argument array and boxes of
    /// <see cref="InvokeFromHost"/>. <paramref name="count"/> is the number of arguments used.</summary>
    public R InvokeDirect<A, B, R>(ScriptMethod method, object? instance, int count, A a, B b)
    {
        if (method.Params.Length != count)
            throw new System.Reflection.TargetParameterCountException($"{method} takes {method.Params.Length} arguments, {count} given");
        CompiledBody? body = null;
        return RunDirect<A, B, R>(method, instance, ref body, count, a, b);
    }

    /// <summary>The same for the callback of a host delegate bound to a script method, which
    /// keeps the method's body after its first call (the closure checked the argument count).</summary>
    public R InvokeDirect<A, B, R>(Interop.ScriptClosure callback, int count, A a, B b) =>
        RunDirect<A, B, R>(callback.Method, callback.Target, ref callback.Body, count, a, b);

    private R RunDirect<A, B, R>(ScriptMethod method, object? instance, ref CompiledBody? body, int count, A a, B b)
    {
        var saved = (_top, _chunkIndex, _stack);
        try
        {
            int bp = EnterFromHost(method, instance, out int i);
            var s = _stack;
            // Cleared first: a reference argument must not keep a leftover number half, which
            // would make a null reference pass for a pointer.
            if (count > 0)
            {
                s[bp + i] = default;
                Interop.SlotAccess<A>.Write(ref s[bp + i], a);
            }
            if (count > 1)
            {
                s[bp + i + 1] = default;
                Interop.SlotAccess<B>.Write(ref s[bp + i + 1], b);
            }
            if (method.NeedsClassInit || body is null)
                body = Prepare(method, bp);
            RunBody(body, bp);
            return typeof(R) == typeof(Interop.NoResult) ? default! : Interop.SlotAccess<R>.Read(ref s[bp]);
        }
        finally
        {
            (_top, _chunkIndex, _stack) = saved;
        }
    }

    /// <summary>Runs a script method whose arguments are already in slots (type initializers,
    /// host callbacks with slot arguments).</summary>
    public Slot RunNested(ScriptMethod method, object? instance, Slot[] args)
    {
        var saved = (_top, _chunkIndex, _stack);
        try
        {
            int bp = EnterFromHost(method, instance, out int i);
            for (int k = 0; k < args.Length; k++)
                _stack[bp + i + k] = args[k];
            var s = _stack;
            RunMethod(method, bp);
            return s[bp];
        }
        finally
        {
            (_top, _chunkIndex, _stack) = saved;
        }
    }

    /// <summary>Pushes the entry frame for a method whose arguments sit at bp and runs it to its return.</summary>
    private void RunMethod(ScriptMethod method, int bp) => RunBody(Prepare(method, bp), bp);

    /// <summary>Runs the owner's type initializer when it is due, and gives the method's body.</summary>
    private CompiledBody Prepare(ScriptMethod method, int bp)
    {
        if (method.NeedsClassInit)
        {
            // The type initializer runs in frames of its own above the arguments, not over them.
            int top = _top;
            _top = Math.Max(_top, bp + method.ArgCount + 1);
            try
            {
                method.Owner.EnsureInitialized(this);
            }
            finally
            {
                _top = top;
            }
        }
        return BodyOf(method);
    }

    /// <summary>Pushes the entry frame for a body whose arguments sit at bp and runs it to its return.</summary>
    private void RunBody(CompiledBody body, int bp)
    {
        int baseDepth = _depth;
        PushFrame(body, bp, _stack, bp);
        try
        {
            RunLoop(baseDepth, 0);
        }
        finally
        {
            while (_depth > baseDepth)
                PopFrame();
        }
    }

    /// <summary>The body of a delegate's script method, kept by its closure once no type
    /// initializer is due: until then a call through the delegate comes here, and runs the
    /// initializer (or waits for it) first.</summary>
    private CompiledBody BodyOf(Interop.ScriptClosure closure)
    {
        var method = closure.Method;
        if (method.NeedsClassInit)
            method.Owner.EnsureInitialized(this);
        var body = BodyOf(method);
        if (!method.NeedsClassInit)
            closure.Body = body;
        return body;
    }

    /// <summary>The translated body of a method (translated on first call).</summary>
    internal CompiledBody BodyOf(ScriptMethod method)
    {
        var body = method.Body;
        if (body is not null)
            return body;
        if (method.IsAbstract)
            throw ScriptErrors.Invalid(ScriptErrors.Where(method.Owner.Module.Name, method), "an abstract method cannot be called");
        if (method.Owner.IsDelegate)
            throw ScriptErrors.Unsupported(ScriptErrors.Where(method.Owner.Module.Name, method), "a delegate method provided by the runtime, called directly");
        lock (method)
        {
            return method.Body ??= Translator.Translate(method);
        }
    }

    /// <summary>Makes sure the current chunk has room for n slots above _top (moving to a new chunk otherwise).</summary>
    private void EnsureRoom(int n)
    {
        if (_top + n <= _stack.Length)
            return;
        NextChunk();
    }

    private void NextChunk()
    {
        _chunkIndex++;
        if (_chunkIndex == _chunks.Count)
            _chunks.Add(new Slot[ChunkSize]);
        _stack = _chunks[_chunkIndex];
        _top = 0;
    }

    /// <summary>Pushes a frame for a body whose arguments are at s[argBase]. The common case (the
    /// frame fits in the current chunk, no struct locals, no filter run below) is inlined into
    /// the call instructions of the dispatch loop; the rest goes through <see cref="PushFrameSlow"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void PushFrame(CompiledBody body, int argBase, Slot[] retStack, int retIndex)
    {
        int depth = _depth;
        int end = argBase + body.FrameSize;
        var stack = _stack;
        if (depth >= _fastPushLimit || end > stack.Length || body.HasValueLocals)
        {
            PushFrameSlow(body, argBase, retStack, retIndex);
            return;
        }
        // depth is below the fast-push limit, which is at most the frame array's length.
        ref var f = ref Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_frames), depth);
        // A frame record is mostly reused by the same method on the same stack chunk (loops and
        // recursion): comparing first saves the write barriers of storing the same references.
        if (!ReferenceEquals(f.Body, body))
            f.Body = body;
        if (!ReferenceEquals(f.Stack, stack))
            f.Stack = stack;
        f.Bp = argBase;
        f.Ip = 0;
        if (!ReferenceEquals(f.RetStack, retStack))
            f.RetStack = retStack;
        f.RetIndex = retIndex;
        f.NewObj = null;
        f.HasNewObj = false;
        f.CallerTop = _top;
        f.CallerChunk = _chunkIndex;
        f.Memory = null;
        if (body.LocalCount > 0)
            ClearLocals(stack, argBase + body.ArgCount, body.LocalCount);
        _depth = depth + 1;
        _top = end;
    }

    /// <summary>Locals start zeroed (a loop beats Array.Clear for the usual few).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void ClearLocals(Slot[] stack, int from, int count)
    {
        if (count <= 8)
        {
            for (int i = from, end = from + count; i < end; i++)
                stack[i] = default;
        }
        else
        {
            Array.Clear(stack, from, count);
        }
    }

    /// <summary>The depth from which a push takes the slow path: the depth limit (the slow path
    /// raises the error), or 0 while a filter runs (its callees need their arguments copied).</summary>
    private int _fastPushLimit;

    /// <summary>The number of running dispatch loops, the level of the next one (declared last:
    /// the dispatch loop's hot fields keep their places in the object).</summary>
    private int _loopCount;

    private void UpdateFastPushLimit() =>
        _fastPushLimit = _copyFloor >= 0 ? 0 : Math.Min(_domain.MaxCallDepth, _frames.Length);

    /// <summary>Every other push: the depth error, a frame that moves to a new chunk or above a
    /// filter run's copy floor (the arguments are copied there), struct locals. The arguments
    /// are at argBase in retStack (every caller passes the stack that holds them).</summary>
    private void PushFrameSlow(CompiledBody body, int argBase, Slot[] retStack, int retIndex)
    {
        if (_depth >= _domain.MaxCallDepth)
            throw DepthExceeded(body);
        if (_depth >= _frames.Length)
            GrowFrames();
        int callerTop = _top, callerChunk = _chunkIndex;
        int bp = argBase;
        // The arguments are in the caller's stack chunk (retStack), which is not the current one
        // when a filter runs over a frame below live frames in a later chunk.
        if (_copyFloor >= 0 && (argBase < _copyFloor || !ReferenceEquals(retStack, _chunks[_copyFloorChunk])))
        {
            EnsureRoom(body.FrameSize);
            Array.Copy(retStack, argBase, _stack, _top, body.ArgCount);
            bp = _top;
        }
        else if (bp + body.FrameSize > _stack.Length)
        {
            var from = _stack;
            NextChunk();
            if (body.FrameSize > _stack.Length)
                throw ScriptErrors.Limit(ScriptErrors.Where(body.Method.Owner.Module.Name, body.Method), "needs a frame larger than the value stack");
            Array.Copy(from, argBase, _stack, 0, body.ArgCount);
            bp = 0;
        }
        ref var f = ref _frames[_depth++];
        f.Body = body;
        f.Stack = _stack;
        f.Bp = bp;
        f.Ip = 0;
        f.RetStack = retStack;
        f.RetIndex = retIndex;
        f.NewObj = null;
        f.HasNewObj = false;
        f.CallerTop = callerTop;
        f.CallerChunk = callerChunk;
        f.Memory = null;
        // Locals start zeroed; struct locals get default values, in the boxes their slots own
        // from an earlier frame when there are such boxes of their types.
        int next = bp + body.ArgCount, end = next + body.LocalCount;
        foreach (var (register, type) in body.ValueLocals)
        {
            for (; next < bp + register; next++)
                _stack[next] = default;
            ValueSlots.Default(type, _stack, bp + register);
            next = bp + register + 1;
        }
        for (; next < end; next++)
            _stack[next] = default;
        _top = bp + body.FrameSize;
    }

    /// <summary>Pops the top frame, restoring the caller's stack position.</summary>
    private void PopFrame()
    {
        ref var f = ref _frames[--_depth];
        f.Memory?.Release();
        if (_chunkIndex != f.CallerChunk)
        {
            _chunkIndex = f.CallerChunk;
            _stack = _chunks[_chunkIndex];
        }
        _top = f.CallerTop;
        if (f.HasNewObj)
            f.NewObj = null;
    }

    private ScriptExecutionException DepthExceeded(CompiledBody body)
    {
        var e = ScriptErrors.Limit(body.Method.Owner.Module.Name,
            $"call depth limit of {_domain.MaxCallDepth} script frames exceeded calling {body.Method} (infinite recursion?)");
        e.ScriptStackTrace = StackTrace(limit: 20);
        LastStackTrace = e.ScriptStackTrace;
        return e;
    }

    /// <summary>The script frames, innermost first: "at Type.Method [IL_xxxx]"; the innermost
    /// <paramref name="limit"/> frames are listed, then the count of the rest.</summary>
    internal string StackTrace(int limit = 100)
    {
        var sb = new System.Text.StringBuilder();
        int shown = 0;
        for (int i = _depth - 1; i >= 0 && shown < limit; i--, shown++)
        {
            ref var f = ref _frames[i];
            int ip = Math.Max(0, f.Ip - 1);
            foreach (var (inlined, il) in f.Body.InlinedAt(ip))
                sb.Append("   at ").Append(inlined.Owner.FullName).Append('.').Append(inlined.Name)
                    .Append(" [IL_").Append(il.ToString("X4")).Append("]\n");
            sb.Append("   at ").Append(f.Body.Method.Owner.FullName).Append('.').Append(f.Body.Method.Name)
                .Append(" [IL_").Append(f.Body.IlOffsetOf(ip).ToString("X4")).Append("]\n");
        }
        if (shown < _depth)
            sb.Append("   ... ").Append(_depth - shown).Append(" more frames\n");
        return sb.ToString();
    }
}
