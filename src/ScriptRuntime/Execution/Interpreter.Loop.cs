/*
 * Executes translated script instructions in one dispatch loop and ties it to .NET exception
 * handling. RunLoop registers a running loop, calls Dispatch, and turns the outcome into a
 * finished run, a jump to a chosen handler or an exception passed outward. Dispatch serves script
 * calls by pushing a frame and pointing its code, base and instruction references at it, and
 * returns by popping and pointing them back, so such calls need no host recursion; finally blocks
 * and filters run in a nested RunLoop. They share _frames with _depth, the stack top, and _next,
 * which nested loops save and restore. A frame's Ip has to be stored before a step that may run
 * other code or read the frames. The other methods are slow paths kept out of line and helpers
 * that find the field storage behind a slot.
 */
using System.Runtime.ExceptionServices;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

// The dispatch loop: one method, locals for the instruction pointer, the code and the frame base;
// the fast paths inline, the slow ones in helpers.
internal sealed unsafe partial class Interpreter
{
    /// <summary>Set by endfilter for the filter run that waits for it.</summary>
    private bool _filterVerdict;

    /// <summary>Byte offset of the next instruction in the top frame's code, stored by the
    /// dispatch loop before every instruction so that the handler search after an exception
    /// knows where it happened. A nested loop restores it when it ends, so it always belongs to
    /// the innermost running loop.</summary>
    private long _next;

    /// <summary>The frame depth whose return ends the innermost running loop.</summary>
    private int _loopBase;

    /// <summary>The exception of a rethrow instruction, which returns from the dispatch loop to
    /// have RunLoop dispatch it (a host throw would start the exception's stack trace anew or,
    /// through ExceptionDispatchInfo, mark it as rethrown).</summary>
    private Exception? _rethrown;

    /// <summary>The running dispatch loops by level, as their handler searches recorded them
    /// (see <see cref="LoopRecord"/>); _loopCount of them run. Made by the first search.</summary>
    private LoopRecord[] _loops = [];

    /// <summary>Runs from startIp in the top frame until the frame at baseDepth returns (method
    /// runs) or until endfinally/endfilter in that frame (handler runs, where the frame stays).
    /// Exceptions are handled here, outside the dispatch loop: the JIT keeps the locals of a
    /// method with a handler in memory, and the loop's instruction pointer and frame base must
    /// stay in CPU registers. The loop takes part in the runtime's own two passes, so that script
    /// frames and host frames between them are searched in one first pass: the search for a
    /// handler among the loop's frames is the filter of its catch, and the finally blocks of a
    /// loop that declines run when the runtime unwinds it, after every filter out to the handler.</summary>
    private void RunLoop(int baseDepth, int startIp, HandlerRun handler = default)
    {
        // The enclosing loop's position and base are kept in this host frame and put back in the
        // outer finally, so nesting needs no stack of its own. The saved _next also goes into each
        // LoopEntry made below: a search of the enclosing loop derives from it the instruction
        // that led to this loop.
        var outer = (_next, _loopBase);
        // The level is this loop's index in _loops and stays fixed while the loop runs. With two
        // loops already running, this one gets level 2 and _loopCount becomes 3; SetPosition
        // recognises the innermost loop by level == _loopCount - 1.
        int level = _loopCount;
        _loopCount = level + 1;
        _loopBase = baseDepth;
        int ip = startIp;
        // Host code ran before this loop was entered (or may run as it is left).
        _epoch.Advance();
        try
        {
            while (true)
            {
                // Tells the inner finally whether Dispatch finished the run. It is reset on each
                // pass, because a pass that ends in a caught exception or a rethrow is followed by
                // another one.
                bool returned = false;
                try
                {
                    // Two nested try blocks are needed. The filter of the outer catch runs in the
                    // runtime's first pass, while the frames are intact, and the inner finally
                    // runs in the second pass. When the filter accepts, the finally runs before
                    // the catch body, finds Declined null and does nothing.
                    try
                    {
                        // A negative ip means that a search has recorded a handler for this level.
                        // EnterCaught runs the finally blocks on the way, stores the exception in
                        // the handler's registers and gives the index to continue at. When the
                        // record has no clause it throws the recorded fault instead, which this
                        // same loop then searches for.
                        if (ip < 0)
                            ip = EnterCaught(level);
                        // Dispatch comes back normally in three cases: the frame at _loopBase has
                        // returned, an endfinally or endfilter ended a handler run, or a rethrow
                        // was met. The last is told apart by _rethrown being set.
                        Dispatch(ip, handler);
                        if (_rethrown is null)
                        {
                            returned = true;
                            return;
                        }
                        // Gives -1 when a handler of this loop takes the rethrown exception, so
                        // the next pass enters it. Otherwise it throws from here, inside both try
                        // blocks: the filter below lets that exception pass once, through PassOn,
                        // and LeaveDeclined then runs the finally blocks of this loop's frames.
                        ip = DispatchRethrow(new LoopEntry(level, baseDepth, handler, outer._next));
                    }
                    finally
                    {
                        // Only an exception this loop's search has declined leaves the loop here.
                        if (!returned)
                            LeaveDeclined(level);
                    }
                }
                catch (Exception e) when (Search(new LoopEntry(level, baseDepth, handler, outer._next), e))
                {
                    ip = -1; // entered at the top of the loop, inside the handlers' reach
                }
            }
        }
        finally
        {
            (_next, _loopBase) = outer;
            // Gives the level back only after the loop's handlers are done. The record in _loops
            // is left as it is; the next loop started at this level overwrites the entry fields
            // when its own search publishes them.
            _loopCount = level;
            _epoch.Advance();
        }
    }

    /// <summary>The dispatch loop proper. Only the instruction pointer, the start of the code and
    /// the frame base live across instructions; everything else about the frame is read from the frame stack
    /// by the few instructions that need it (calls, returns, handlers).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Dispatch(int startIp, HandlerRun handler)
    {
        // The two references point into arrays of the running frame and must be set again whenever
        // another frame becomes the top one, which the enter and leaveFrame blocks do. Nested
        // loops leave this frame where it is, so the references hold across them. As managed
        // references they keep their arrays alive and follow them if the collector moves them.
        ref Instr code0 = ref CodeOf(ref _frames[_depth - 1]);
        // Registers are addressed from the frame base without bounds checks: the translator only
        // emits register numbers below the frame size, and frames always fit in their chunk.
        ref Slot f0 = ref BaseOf(ref _frames[_depth - 1]);
        // The code ends in an instruction that stops, and branch targets are checked by the
        // translator, so the fetch needs no bounds check either.
        ref Instr pc = ref Unsafe.Add(ref code0, startIp);
        while (true)
        {
            // The instruction pointer moves on before the instruction executes, so a case that
            // does nothing to pc falls through to the next instruction and a branch simply
            // overwrites it. Code that wants the current index has to subtract one: while
            // instruction 7 runs, _next is 8 instruction sizes and the handler search computes 8 -
            // 1 = 7.
            ref Instr ins = ref pc;
            pc = ref Unsafe.Add(ref pc, 1);
            _next = Unsafe.ByteOffset(ref code0, ref pc);
            switch (ins.Op)
            {
                case Op.Nop: break;
                // Calls and returns first: the JIT inlines call sites in the order of the IL, and its
                // inlining budget for this large method runs out before the last cases.
                case Op.Call:
                {
                    // The cast is unchecked, here and for most operands in X: the translator has
                    // to pair each opcode with an operand of the expected class. A wrong object
                    // would be misread as the other class rather than raise InvalidCastException.
                    var m = Unsafe.As<ScriptMethod>(ins.X!);
                    ref Frame frame = ref TopFrame;
                    Slot[] s = frame.Stack;
                    // An absolute index into the stack chunk, not a register number. It serves
                    // both as the start of the callee's argument window and as the place where the
                    // result is stored on return.
                    int a = frame.Bp + ins.A;
                    // C asks for a null check of the receiver. Both halves are tested because a
                    // receiver may also be an unmanaged address, which has a null reference half
                    // and a nonzero number; only null with 0 is a null receiver.
                    if (ins.C != 0 && s[a].R is null && s[a].I == 0)
                        throw new NullReferenceException();
                    // Stores the index of the instruction after the call. leaveFrame resumes the
                    // caller there, and PositionIn subtracts one to get back to the call: a call
                    // at index 12 stores 13. It comes before the type initializer, which may run
                    // script code and so needs the position in place.
                    frame.Ip = (int)((nuint)Unsafe.ByteOffset(ref code0, ref pc) / (nuint)Unsafe.SizeOf<Instr>());
                    // From here on the method uses the locals s and a and no longer the frame
                    // reference. Script code run by an initializer can make the frame array grow,
                    // after which the reference would still point into the old array.
                    if (m.NeedsClassInit)
                        m.Owner.EnsureInitialized(this);
                    PushFrame(m.Body ?? BodyOf(m), a, s, a);
                    goto enter;
                }
                case Op.CallVirt:
                {
                    var site = Unsafe.As<CallSite>(ins.X!);
                    ref Frame frame = ref TopFrame;
                    Slot[] s = frame.Stack;
                    int a = frame.Bp + ins.A;
                    // The result register is also the receiver's, so the receiver is read here,
                    // before anything is pushed or stored. A null one faults before the call site
                    // is looked at.
                    object receiver = s[a].R ?? throw new NullReferenceException();
                    frame.Ip = (int)((nuint)Unsafe.ByteOffset(ref code0, ref pc) / (nuint)Unsafe.SizeOf<Instr>());
                    ScriptMethod? target = null;
                    // ScriptObject is sealed: testing for it first is a plain type compare.
                    var type = receiver is ScriptObject plain ? plain.ScriptType : (receiver as IScriptObject)?.ScriptType;
                    // The type stays null for an object that is no script object at all, and such
                    // a receiver goes to the host stub below. A host class instance that
                    // implements IScriptObject does have a script type and is dispatched like a
                    // plain script object.
                    if (type is not null)
                    {
                        // A site alternating between two receiver types finds the second in Previous.
                        var cache = site.Cache;
                        // The entry is read into a local once, so the type that is compared and
                        // the target that is taken come from the same entry. A hit in Previous
                        // leaves both entries where they are, so two alternating types go on
                        // hitting without any writes to the site.
                        if (cache is not null && ReferenceEquals(type, cache.Type))
                            target = cache.Target;
                        else if ((cache = site.Previous) is not null && ReferenceEquals(type, cache.Type))
                            target = cache.Target;
                        else
                            target = Resolve(site, type);
                    }
                    // Two cases arrive here: a host receiver, and a script type for which Resolve
                    // found no script method. The second is cached with a null target, so it
                    // reaches the stub without being resolved again. A site without a stub has
                    // nothing to run and raises NoImplementation.
                    if (target is null)
                    {
                        // The epoch is advanced before control goes to host code. Its value is
                        // later handed to the operations that store or change struct elements,
                        // such as ListSetV, StElemAny and LdElema, so a call added here without
                        // the advance would leave them working with a value from before the host
                        // ran.
                        _epoch.Advance();
                        (site.HostStub ?? throw NoImplementation(site, receiver)).Invoke(s, a);
                        // No frame was pushed for the host, so the loop goes on with the next
                        // instruction of the same frame; jumping to enter would restart the
                        // current method from its first instruction.
                        break;
                    }
                    if (target.NeedsClassInit)
                        target.Owner.EnsureInitialized(this);
                    PushFrame(target.Body ?? BodyOf(target), a, s, a);
                    goto enter;
                }
                case Op.CallHost:
                case Op.NewObjHost:
                {
                    // Host calls get the stack chunk and one absolute index, A's, and find their
                    // arguments from there. The position is stored first because the host may call
                    // back into script code or ask for a stack trace, both of which look at the
                    // frames.
                    ref Frame frame = ref _frames[_depth - 1];
                    frame.Ip = (int)((nuint)Unsafe.ByteOffset(ref code0, ref pc) / (nuint)Unsafe.SizeOf<Instr>());
                    _epoch.Advance();
                    (Unsafe.As<HostCall>(ins.X!)).Invoke(frame.Stack, frame.Bp + ins.A);
                    break;
                }
                case Op.CallValueOp:
                {
                    // Works like a host call, but with three separate positions, so the operands
                    // need not lie next to each other as call arguments do.
                    ref Frame frame = ref _frames[_depth - 1];
                    frame.Ip = (int)((nuint)Unsafe.ByteOffset(ref code0, ref pc) / (nuint)Unsafe.SizeOf<Instr>());
                    _epoch.Advance();
                    (Unsafe.As<ValueOperation>(ins.X!)).Apply(frame.Stack, frame.Bp + ins.A, frame.Bp + ins.B, frame.Bp + ins.C);
                    break;
                }
                case Op.CallDelegate:
                {
                    ref Frame frame = ref TopFrame;
                    Slot[] s = frame.Stack;
                    // Register A is reserved for the receiver and the arguments follow from A + 1;
                    // the delegate itself is in B. Both ways of calling below return their result
                    // at A.
                    int a = frame.Bp + ins.A;
                    // The delegate is compared with the site's last one before anything casts it.
                    object d = Unsafe.Add(ref f0, ins.B).R ?? throw new NullReferenceException();
                    frame.Ip = Index(ref code0, ref pc);
                    var site = Unsafe.As<DelegateSite>(ins.X!);
                    // A closure means that the delegate wraps a script method, which can be run as
                    // a frame of this loop. Without one, the call goes through the delegate type's
                    // own Invoke further down.
                    if (site.ClosureOf(d) is { } closure)
                    {
                        // Picks where the callee's arguments begin. With A = 5 and two arguments
                        // in 6 and 7, a target that takes no receiver gets a window starting at 6;
                        // one that does gets its target object written to 5 and a window starting
                        // at 5. The result position is a in both cases.
                        int argBase = a + 1;
                        if (closure.TakesThis)
                        {
                            argBase = a;
                            ref Slot receiver = ref Unsafe.Add(ref f0, ins.A);
                            // Mostly still there from the site's last call: no write barrier then.
                            if (!ReferenceEquals(receiver.R, closure.Target))
                                receiver.R = closure.Target;
                            // Object references are stored with -1 in the number half. FieldsSlow
                            // reads an array reference with a valid index as the address of an
                            // element, and -1 is outside that range, so an object held in a slot
                            // is not taken for such an address.
                            receiver.I = -1;
                        }
                        PushFrame(closure.Body ?? BodyOf(closure), argBase, s, a);
                        goto enter;
                    }
                    // The host's Invoke takes the delegate as its receiver in register A.
                    Store(ref s[a], ref Unsafe.Add(ref f0, ins.B));
                    _epoch.Advance();
                    site.Invoke.Invoke(s, a);
                    break;
                }
                // The translator puts the access object of the collection's type arguments in X (no cast check needed).
                case Op.ListGet: Unsafe.As<ListAccess>(ins.X!).Get(ref Unsafe.Add(ref f0, ins.A), ref Unsafe.Add(ref f0, ins.B), ref Unsafe.Add(ref f0, ins.C)); break;
                case Op.ListSet: Unsafe.As<ListAccess>(ins.X!).Set(ref Unsafe.Add(ref f0, ins.A), ref Unsafe.Add(ref f0, ins.B), ref Unsafe.Add(ref f0, ins.C)); break;
                case Op.ListCount: Unsafe.As<ListAccess>(ins.X!).Count(ref Unsafe.Add(ref f0, ins.A), ref Unsafe.Add(ref f0, ins.B)); break;
                // The struct forms are given the stack and an index for their destination instead
                // of a reference, in the same shape as ValueSlots.Copy. Whether a register owns
                // its box is a matter of array and index, which a bare reference would not tell.
                case Op.ListGetV:
                {
                    ref Frame frame = ref _frames[_depth - 1];
                    Unsafe.As<StructListAccess>(ins.X!).Get(frame.Stack, frame.Bp + ins.A, ref Unsafe.Add(ref f0, ins.B), ref Unsafe.Add(ref f0, ins.C));
                    break;
                }
                case Op.ListSetV: Unsafe.As<StructListAccess>(ins.X!).Set(ref Unsafe.Add(ref f0, ins.A), ref Unsafe.Add(ref f0, ins.B), ref Unsafe.Add(ref f0, ins.C), _epoch.Value); break;
                case Op.ListGetN: Unsafe.As<StructListAccess>(ins.X!).GetFields(ref Unsafe.Add(ref f0, ins.A), ref Unsafe.Add(ref f0, ins.B), ref Unsafe.Add(ref f0, ins.C)); break;
                case Op.ListSetN: Unsafe.As<StructListAccess>(ins.X!).SetFields(ref Unsafe.Add(ref f0, ins.A), ref Unsafe.Add(ref f0, ins.B), ref Unsafe.Add(ref f0, ins.C), _epoch.Value); break;
                case Op.DictGet: Unsafe.As<DictionaryAccess>(ins.X!).Get(ref Unsafe.Add(ref f0, ins.A), ref Unsafe.Add(ref f0, ins.B), ref Unsafe.Add(ref f0, ins.C)); break;
                case Op.DictSet: Unsafe.As<DictionaryAccess>(ins.X!).Set(ref Unsafe.Add(ref f0, ins.A), ref Unsafe.Add(ref f0, ins.B), ref Unsafe.Add(ref f0, ins.C)); break;
                // This call needs four registers, one more than A, B and C can name, so the number
                // of the fourth travels in K.
                case Op.DictTryGet: Unsafe.As<DictionaryAccess>(ins.X!).TryGetValue(ref Unsafe.Add(ref f0, ins.A), ref Unsafe.Add(ref f0, ins.B), ref Unsafe.Add(ref f0, ins.C), ref Unsafe.Add(ref f0, (int)ins.K)); break;
                case Op.DictContains: Unsafe.As<DictionaryAccess>(ins.X!).ContainsKey(ref Unsafe.Add(ref f0, ins.A), ref Unsafe.Add(ref f0, ins.B), ref Unsafe.Add(ref f0, ins.C)); break;
                // Same rule as for a call's receiver: an unmanaged address with a null reference
                // half passes, and null with 0 faults.
                case Op.CheckNull:
                    if (Unsafe.Add(ref f0, ins.A).R is null && Unsafe.Add(ref f0, ins.A).I == 0)
                        throw new NullReferenceException();
                    break;
                case Op.CallIndirect:
                {
                    ref Frame frame = ref _frames[_depth - 1];
                    Slot[] s = frame.Stack;
                    int a = frame.Bp + ins.A;
                    frame.Ip = (int)((nuint)Unsafe.ByteOffset(ref code0, ref pc) / (nuint)Unsafe.SizeOf<Instr>());
                    // Find gives null when the slot holds no known method, for instance a plain
                    // number used as a pointer. The error names the current instruction, hence the
                    // index less one.
                    var fn = FunctionPointers.Find(Unsafe.Add(ref f0, ins.B)) ?? throw ScriptErrors.Invalid(Where(_frames[_depth - 1].Body, Index(ref code0, ref pc) - 1), "calli through a pointer that is not a method");
                    // A function pointer may stand for a host method. That one is run through a
                    // stub for a non-virtual call, since the exact method was already chosen when
                    // the pointer was made.
                    if (fn is HostMethod hm)
                    {
                        _epoch.Advance();
                        _domain.Stubs.For(hm, virtualCall: false).Invoke(s, a);
                        break;
                    }
                    var m = (ScriptMethod)fn;
                    if (m.NeedsClassInit)
                        m.Owner.EnsureInitialized(this);
                    PushFrame(m.Body ?? BodyOf(m), a, s, a);
                    goto enter;
                }
                case Op.NewObj:
                {
                    var ctor = Unsafe.As<ScriptMethod>(ins.X!);
                    ref Frame frame = ref _frames[_depth - 1];
                    Slot[] s = frame.Stack;
                    int a = frame.Bp + ins.A;
                    int n = (int)ins.K;
                    frame.Ip = (int)((nuint)Unsafe.ByteOffset(ref code0, ref pc) / (nuint)Unsafe.SizeOf<Instr>());
                    if (ctor.NeedsClassInit)
                        ctor.Owner.EnsureInitialized(this);
                    object instance = ctor.Owner.Allocate();
                    // Makes room for the new object below the constructor's arguments. The copy
                    // runs from the last argument down so that none is overwritten before it is
                    // moved: with n = 2, a + 1 goes to a + 2 and then a to a + 1. With n = 0
                    // nothing moves.
                    for (int i = n - 1; i >= 0; i--)
                        Store(ref s[a + 1 + i], ref s[a + i]);
                    s[a].R = instance;
                    s[a].I = -1;
                    PushFrame(ctor.Body ?? BodyOf(ctor), a, s, a);
                    // The frame array is indexed afresh because the top frame is now the
                    // constructor's and the push may have replaced the array. The object is
                    // remembered here since the constructor may overwrite its first argument and
                    // returns nothing itself; Ret and RetVoid hand out NewObj in its place.
                    _frames[_depth - 1].NewObj = instance;
                    _frames[_depth - 1].HasNewObj = true;
                    goto enter;
                }
                case Op.NewInstance:
                {
                    var type = Unsafe.As<ScriptType>(ins.X!);
                    ref Slot dst = ref Unsafe.Add(ref f0, ins.A);
                    // A struct created again in the same register, as in a loop, reuses the box
                    // when the register owns it and the type is the same: its fields are reset in
                    // place and nothing is allocated. The ownership test matters, because
                    // resetting a box that some other slot holds would change that slot's value
                    // too.
                    if (dst.R is ScriptObject d && ReferenceEquals(d.ScriptType, type) && ValueSlots.IsOwner(d.OwnerSlots, d.OwnerIndex, ref dst))
                        type.ResetFields(d.Fields);
                    else if (type.IsValueType)
                        DefaultInRegister(type, ins.A);
                    else
                        dst.R = type.Allocate();
                    dst.I = -1;
                    break;
                }
                case Op.NewStruct:
                {
                    ref Frame frame = ref _frames[_depth - 1];
                    (Unsafe.As<StructMaker>(ins.X!)).Make(frame.Stack, frame.Bp + ins.A, frame.Bp + ins.B);
                    break;
                }
                case Op.RetI:
                {
                    // Writes the number half only, which avoids a reference store and its write
                    // barrier. The reference half of the caller's register keeps what it had, so
                    // this form is for results that are read as numbers.
                    ref Frame f = ref TopFrame;
                    // The caller's result register is always inside its stack chunk.
                    Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(f.RetStack), f.RetIndex).I = Unsafe.Add(ref f0, ins.A).I;
                    goto leaveFrame;
                }
                case Op.RetV:
                {
                    // The callee's struct lives in a box tied to its own register, and that
                    // register is reused once the frame is gone. The caller therefore gets a copy
                    // in its result position instead of the box.
                    ref Frame f = ref TopFrame;
                    ValueSlots.Copy(f.RetStack, f.RetIndex, Unsafe.Add(ref f0, ins.A).R);
                    goto leaveFrame;
                }
                case Op.ClaimV:
                {
                    ref Frame f = ref TopFrame;
                    ValueSlots.Claim(f.Stack, f.Bp + ins.A);
                    break;
                }
                case Op.Ret:
                case Op.RetVoid:
                {
                    ref Frame f = ref TopFrame;
                    // A constructor frame is tested for first, whichever of the two opcodes ended
                    // it, since the caller of NewObj expects the object. Otherwise Ret copies its
                    // register and RetVoid leaves the result position alone.
                    if (f.HasNewObj)
                        f.RetStack[f.RetIndex] = new Slot { R = f.NewObj, I = -1 };
                    else if (ins.Op == Op.Ret)
                        Store(ref f.RetStack[f.RetIndex], ref Unsafe.Add(ref f0, ins.A));
                    goto leaveFrame;
                }

                case Op.Mov: Unsafe.Add(ref f0, ins.A) = Unsafe.Add(ref f0, ins.B); break;
                // Copying just the number half avoids the write barrier that Mov pays for the
                // reference. It also leaves an old reference behind in the target, which is
                // harmless as long as the register is read as a number.
                case Op.MovI: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I; break;
                case Op.MovV:
                {
                    // Struct values are boxes, so copying the reference as Mov does would let two
                    // variables share one value. CopyToRegister gives the target contents of its
                    // own.
                    object? v = Unsafe.Add(ref f0, ins.B).R;
                    CopyToRegister(ins.A, v);
                    break;
                }
                case Op.LdcI: Unsafe.Add(ref f0, ins.A).I = ins.K; break;
                case Op.LdcR: Unsafe.Add(ref f0, ins.A).I = ins.K; break;
                case Op.LdNull: Unsafe.Add(ref f0, ins.A).R = null; Unsafe.Add(ref f0, ins.A).I = 0; break;
                case Op.LdStr: Unsafe.Add(ref f0, ins.A).R = ins.X; break;

                // An int32 is kept sign-extended in the 64-bit number half. The 32-bit forms cut
                // their operands or result to int, which wraps, and the store extends the sign
                // again: 2147483647 + 1 becomes -2147483648. Because of this invariant, the signed
                // comparisons and equality tests need no separate 32-bit versions.
                case Op.AddI4: Unsafe.Add(ref f0, ins.A).I = (int)Unsafe.Add(ref f0, ins.B).I + (int)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.AddI4K: Unsafe.Add(ref f0, ins.A).I = (int)(Unsafe.Add(ref f0, ins.B).I + ins.K); break;
                case Op.AddAddI4K: Unsafe.Add(ref f0, ins.A).I = (int)((int)Unsafe.Add(ref f0, ins.B).I + (int)Unsafe.Add(ref f0, ins.C).I + ins.K); break;
                // C is a constant factor here, not a register number: with 3 in B, C = 4 and K = 1
                // the result is 13. The result is cut to int as a whole.
                case Op.MulAddI4K: Unsafe.Add(ref f0, ins.A).I = (int)((int)Unsafe.Add(ref f0, ins.B).I * ins.C + ins.K); break;
                // Shift and mask in one step, with the shift count in C and the mask in K: 0x1234
                // shifted by 8 and masked with 0xFF gives 0x12. The unsigned form below differs in
                // shifting zeros in from the top.
                case Op.ShrAndI4K: Unsafe.Add(ref f0, ins.A).I = ((int)Unsafe.Add(ref f0, ins.B).I >> ins.C) & ins.K; break;
                case Op.ShrUnAndI4K: Unsafe.Add(ref f0, ins.A).I = (int)((uint)Unsafe.Add(ref f0, ins.B).I >> ins.C) & ins.K; break;
                case Op.AddAndI4K: Unsafe.Add(ref f0, ins.A).I = (int)((int)Unsafe.Add(ref f0, ins.B).I + (int)Unsafe.Add(ref f0, ins.C).I) & ins.K; break;
                case Op.SubAndI4K: Unsafe.Add(ref f0, ins.A).I = (int)((int)Unsafe.Add(ref f0, ins.B).I - (int)Unsafe.Add(ref f0, ins.C).I) & ins.K; break;
                case Op.AddI8K: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I + ins.K; break;
                case Op.DivI4K: Unsafe.Add(ref f0, ins.A).I = (int)Unsafe.Add(ref f0, ins.B).I / (int)ins.K; break;
                case Op.RemI4K: Unsafe.Add(ref f0, ins.A).I = (int)Unsafe.Add(ref f0, ins.B).I % (int)ins.K; break;
                case Op.MulI4K: Unsafe.Add(ref f0, ins.A).I = (int)Unsafe.Add(ref f0, ins.B).I * (int)ins.K; break;
                case Op.ShlI4K: Unsafe.Add(ref f0, ins.A).I = (int)Unsafe.Add(ref f0, ins.B).I << (int)ins.K; break;
                case Op.ShrI4K: Unsafe.Add(ref f0, ins.A).I = (int)Unsafe.Add(ref f0, ins.B).I >> (int)ins.K; break;
                case Op.ShrUnI4K: Unsafe.Add(ref f0, ins.A).I = (int)((uint)Unsafe.Add(ref f0, ins.B).I >> (int)ins.K); break;
                case Op.AndK: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I & ins.K; break;
                case Op.SubI4: Unsafe.Add(ref f0, ins.A).I = (int)Unsafe.Add(ref f0, ins.B).I - (int)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.MulI4: Unsafe.Add(ref f0, ins.A).I = (int)Unsafe.Add(ref f0, ins.B).I * (int)Unsafe.Add(ref f0, ins.C).I; break;
                // The host's own division supplies the faults: DivideByZeroException for a zero
                // divisor and OverflowException for -2147483648 / -1. Either one leaves Dispatch
                // before the target is written and is offered to the script's handlers by RunLoop.
                case Op.DivI4: Unsafe.Add(ref f0, ins.A).I = (int)Unsafe.Add(ref f0, ins.B).I / (int)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.DivUnI4: Unsafe.Add(ref f0, ins.A).I = (int)((uint)Unsafe.Add(ref f0, ins.B).I / (uint)Unsafe.Add(ref f0, ins.C).I); break;
                case Op.RemI4: Unsafe.Add(ref f0, ins.A).I = (int)Unsafe.Add(ref f0, ins.B).I % (int)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.RemUnI4: Unsafe.Add(ref f0, ins.A).I = (int)((uint)Unsafe.Add(ref f0, ins.B).I % (uint)Unsafe.Add(ref f0, ins.C).I); break;
                // C# uses the low five bits of the count for an int, so a count of 33 shifts by 1.
                // The 64-bit shifts further down use six bits, so 65 shifts by 1 there.
                case Op.ShlI4: Unsafe.Add(ref f0, ins.A).I = (int)Unsafe.Add(ref f0, ins.B).I << (int)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.ShrI4: Unsafe.Add(ref f0, ins.A).I = (int)Unsafe.Add(ref f0, ins.B).I >> (int)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.ShrUnI4: Unsafe.Add(ref f0, ins.A).I = (int)((uint)Unsafe.Add(ref f0, ins.B).I >> (int)Unsafe.Add(ref f0, ins.C).I); break;
                case Op.NegI4: Unsafe.Add(ref f0, ins.A).I = -(int)Unsafe.Add(ref f0, ins.B).I; break;
                case Op.AddOvfI4: Unsafe.Add(ref f0, ins.A).I = checked((int)Unsafe.Add(ref f0, ins.B).I + (int)Unsafe.Add(ref f0, ins.C).I); break;
                // The operands are cut to uint without a check, because a large unsigned value is
                // stored as a negative number; only the addition is checked. 0xFFFFFFFF + 1
                // overflows and throws, while 0x7FFFFFFF + 1 is valid and is stored as -2147483648
                // by the outer cast.
                case Op.AddOvfUnI4: Unsafe.Add(ref f0, ins.A).I = (int)checked(unchecked((uint)Unsafe.Add(ref f0, ins.B).I) + unchecked((uint)Unsafe.Add(ref f0, ins.C).I)); break;
                case Op.SubOvfI4: Unsafe.Add(ref f0, ins.A).I = checked((int)Unsafe.Add(ref f0, ins.B).I - (int)Unsafe.Add(ref f0, ins.C).I); break;
                case Op.SubOvfUnI4: Unsafe.Add(ref f0, ins.A).I = (int)checked(unchecked((uint)Unsafe.Add(ref f0, ins.B).I) - unchecked((uint)Unsafe.Add(ref f0, ins.C).I)); break;
                case Op.MulOvfI4: Unsafe.Add(ref f0, ins.A).I = checked((int)Unsafe.Add(ref f0, ins.B).I * (int)Unsafe.Add(ref f0, ins.C).I); break;
                case Op.MulOvfUnI4: Unsafe.Add(ref f0, ins.A).I = (int)checked(unchecked((uint)Unsafe.Add(ref f0, ins.B).I) * unchecked((uint)Unsafe.Add(ref f0, ins.C).I)); break;

                case Op.AddI8: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I + Unsafe.Add(ref f0, ins.C).I; break;
                case Op.SubI8: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I - Unsafe.Add(ref f0, ins.C).I; break;
                case Op.MulI8: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I * Unsafe.Add(ref f0, ins.C).I; break;
                case Op.DivI8: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I / Unsafe.Add(ref f0, ins.C).I; break;
                case Op.DivUnI8: Unsafe.Add(ref f0, ins.A).I = (long)((ulong)Unsafe.Add(ref f0, ins.B).I / (ulong)Unsafe.Add(ref f0, ins.C).I); break;
                case Op.RemI8: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I % Unsafe.Add(ref f0, ins.C).I; break;
                case Op.RemUnI8: Unsafe.Add(ref f0, ins.A).I = (long)((ulong)Unsafe.Add(ref f0, ins.B).I % (ulong)Unsafe.Add(ref f0, ins.C).I); break;
                case Op.ShlI8: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I << (int)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.ShrI8: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I >> (int)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.ShrUnI8: Unsafe.Add(ref f0, ins.A).I = (long)((ulong)Unsafe.Add(ref f0, ins.B).I >> (int)Unsafe.Add(ref f0, ins.C).I); break;
                case Op.NegI8: Unsafe.Add(ref f0, ins.A).I = -Unsafe.Add(ref f0, ins.B).I; break;
                case Op.AddOvfI8: Unsafe.Add(ref f0, ins.A).I = checked(Unsafe.Add(ref f0, ins.B).I + Unsafe.Add(ref f0, ins.C).I); break;
                case Op.AddOvfUnI8: Unsafe.Add(ref f0, ins.A).I = (long)checked(unchecked((ulong)Unsafe.Add(ref f0, ins.B).I) + unchecked((ulong)Unsafe.Add(ref f0, ins.C).I)); break;
                case Op.SubOvfI8: Unsafe.Add(ref f0, ins.A).I = checked(Unsafe.Add(ref f0, ins.B).I - Unsafe.Add(ref f0, ins.C).I); break;
                case Op.SubOvfUnI8: Unsafe.Add(ref f0, ins.A).I = (long)checked(unchecked((ulong)Unsafe.Add(ref f0, ins.B).I) - unchecked((ulong)Unsafe.Add(ref f0, ins.C).I)); break;
                case Op.MulOvfI8: Unsafe.Add(ref f0, ins.A).I = checked(Unsafe.Add(ref f0, ins.B).I * Unsafe.Add(ref f0, ins.C).I); break;
                case Op.MulOvfUnI8: Unsafe.Add(ref f0, ins.A).I = (long)checked(unchecked((ulong)Unsafe.Add(ref f0, ins.B).I) * unchecked((ulong)Unsafe.Add(ref f0, ins.C).I)); break;
                // B has to be the pointer and C the offset in bytes. The result keeps the
                // pointer's reference half, so it still points into the same container. For a
                // pointer into slots with K = 4, an offset of 12 bytes advances the index by 12 /
                // 4 = 3 slots; for an address it adds 12.
                case Op.AddPtr: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I + PointerOffset(Unsafe.Add(ref f0, ins.B).R, Unsafe.Add(ref f0, ins.C).I, ins.K); Unsafe.Add(ref f0, ins.A).R = Unsafe.Add(ref f0, ins.B).R; break;
                case Op.SubPtr: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I - PointerOffset(Unsafe.Add(ref f0, ins.B).R, Unsafe.Add(ref f0, ins.C).I, ins.K); Unsafe.Add(ref f0, ins.A).R = Unsafe.Add(ref f0, ins.B).R; break;
                // The bitwise forms have no 32-bit variants: combining two sign-extended values
                // bit by bit gives a sign-extended value again.
                case Op.And: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I & Unsafe.Add(ref f0, ins.C).I; break;
                case Op.Or: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I | Unsafe.Add(ref f0, ins.C).I; break;
                case Op.Xor: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I ^ Unsafe.Add(ref f0, ins.C).I; break;
                case Op.Not: Unsafe.Add(ref f0, ins.A).I = ~Unsafe.Add(ref f0, ins.B).I; break;

                case Op.AddR: Unsafe.Add(ref f0, ins.A).D = Unsafe.Add(ref f0, ins.B).D + Unsafe.Add(ref f0, ins.C).D; break;
                case Op.SubR: Unsafe.Add(ref f0, ins.A).D = Unsafe.Add(ref f0, ins.B).D - Unsafe.Add(ref f0, ins.C).D; break;
                case Op.MulR: Unsafe.Add(ref f0, ins.A).D = Unsafe.Add(ref f0, ins.B).D * Unsafe.Add(ref f0, ins.C).D; break;
                case Op.DivR: Unsafe.Add(ref f0, ins.A).D = Unsafe.Add(ref f0, ins.B).D / Unsafe.Add(ref f0, ins.C).D; break;
                case Op.RemR: Unsafe.Add(ref f0, ins.A).D = Unsafe.Add(ref f0, ins.B).D % Unsafe.Add(ref f0, ins.C).D; break;
                // A float32 is kept as a double in D and rounded after each operation. For these
                // four operations, rounding the double result to float gives the same value as
                // computing in single precision. Leaving the cast out would let extra digits
                // survive into later comparisons.
                case Op.AddR4: Unsafe.Add(ref f0, ins.A).D = (float)(Unsafe.Add(ref f0, ins.B).D + Unsafe.Add(ref f0, ins.C).D); break;
                case Op.SubR4: Unsafe.Add(ref f0, ins.A).D = (float)(Unsafe.Add(ref f0, ins.B).D - Unsafe.Add(ref f0, ins.C).D); break;
                case Op.MulR4: Unsafe.Add(ref f0, ins.A).D = (float)(Unsafe.Add(ref f0, ins.B).D * Unsafe.Add(ref f0, ins.C).D); break;
                case Op.DivR4: Unsafe.Add(ref f0, ins.A).D = (float)(Unsafe.Add(ref f0, ins.B).D / Unsafe.Add(ref f0, ins.C).D); break;
                case Op.AddR4FF: case Op.SubR4FF: case Op.MulR4FF: case Op.DivR4FF:
                case Op.AddR4FR: case Op.SubR4FR: case Op.MulR4FR: case Op.DivR4FR:
                case Op.AddR4RF: case Op.SubR4RF: case Op.MulR4RF: case Op.DivR4RF:
                    FieldArithmetic(ref f0, in ins); break;
                case Op.MovN: MoveNumbers(ref Unsafe.Add(ref f0, ins.A), ref Unsafe.Add(ref f0, ins.B), ins.C); break;
                // Taking field 0 with a bounds check checks the first field alone; MoveNumbers
                // then walks on unchecked. The count in C therefore must not exceed the number of
                // fields of the type.
                case Op.LdFldsN: MoveNumbers(ref Unsafe.Add(ref f0, ins.A), ref Fields(ref Unsafe.Add(ref f0, ins.B))[0], ins.C); break;
                case Op.NegR: Unsafe.Add(ref f0, ins.A).D = -Unsafe.Add(ref f0, ins.B).D; break;
                case Op.SqrtR: Unsafe.Add(ref f0, ins.A).D = Math.Sqrt(Unsafe.Add(ref f0, ins.B).D); break;
                case Op.AddRK: Unsafe.Add(ref f0, ins.A).D = Unsafe.Add(ref f0, ins.B).D + BitConverter.Int64BitsToDouble(ins.K); break;
                case Op.SubRK: Unsafe.Add(ref f0, ins.A).D = Unsafe.Add(ref f0, ins.B).D - BitConverter.Int64BitsToDouble(ins.K); break;
                case Op.MulRK: Unsafe.Add(ref f0, ins.A).D = Unsafe.Add(ref f0, ins.B).D * BitConverter.Int64BitsToDouble(ins.K); break;
                case Op.DivRK: Unsafe.Add(ref f0, ins.A).D = Unsafe.Add(ref f0, ins.B).D / BitConverter.Int64BitsToDouble(ins.K); break;
                case Op.AddR4K: Unsafe.Add(ref f0, ins.A).D = (float)(Unsafe.Add(ref f0, ins.B).D + BitConverter.Int64BitsToDouble(ins.K)); break;
                case Op.SubR4K: Unsafe.Add(ref f0, ins.A).D = (float)(Unsafe.Add(ref f0, ins.B).D - BitConverter.Int64BitsToDouble(ins.K)); break;
                case Op.MulR4K: Unsafe.Add(ref f0, ins.A).D = (float)(Unsafe.Add(ref f0, ins.B).D * BitConverter.Int64BitsToDouble(ins.K)); break;
                case Op.DivR4K: Unsafe.Add(ref f0, ins.A).D = (float)(Unsafe.Add(ref f0, ins.B).D / BitConverter.Int64BitsToDouble(ins.K)); break;
                // The operands are reversed: the constant is on the left. With 10 as the constant
                // and 4 in B the result is 6. Addition and multiplication need no such form.
                case Op.SubKR: Unsafe.Add(ref f0, ins.A).D = BitConverter.Int64BitsToDouble(ins.K) - Unsafe.Add(ref f0, ins.B).D; break;
                case Op.DivKR: Unsafe.Add(ref f0, ins.A).D = BitConverter.Int64BitsToDouble(ins.K) / Unsafe.Add(ref f0, ins.B).D; break;
                case Op.SubKR4: Unsafe.Add(ref f0, ins.A).D = (float)(BitConverter.Int64BitsToDouble(ins.K) - Unsafe.Add(ref f0, ins.B).D); break;
                case Op.DivKR4: Unsafe.Add(ref f0, ins.A).D = (float)(BitConverter.Int64BitsToDouble(ins.K) / Unsafe.Add(ref f0, ins.B).D); break;

                case Op.ConvI4: Unsafe.Add(ref f0, ins.A).I = (int)Unsafe.Add(ref f0, ins.B).I; break;
                // Zero-extends: a stored -1 becomes 4294967295. The reference half is cleared as
                // well, because the wide result may go on to be used as an address, and the
                // pointer instructions recognise an unmanaged address by its null reference half.
                case Op.ConvU4ToI8: Unsafe.Add(ref f0, ins.A).I = (uint)Unsafe.Add(ref f0, ins.B).I; Unsafe.Add(ref f0, ins.A).R = null; break;
                case Op.ConvNarrow: Unsafe.Add(ref f0, ins.A).I = Arith.Narrow(Unsafe.Add(ref f0, ins.B).I, (Prim)ins.C); break;
                case Op.ConvRFromI: Unsafe.Add(ref f0, ins.A).D = Unsafe.Add(ref f0, ins.B).I; break;
                case Op.ConvRFromU4: Unsafe.Add(ref f0, ins.A).D = (uint)Unsafe.Add(ref f0, ins.B).I; break;
                case Op.ConvRFromU8: Unsafe.Add(ref f0, ins.A).D = (ulong)Unsafe.Add(ref f0, ins.B).I; break;
                case Op.ConvR4: Unsafe.Add(ref f0, ins.A).D = (float)Unsafe.Add(ref f0, ins.B).D; break;
                case Op.ConvR4FromI: Unsafe.Add(ref f0, ins.A).D = (float)Unsafe.Add(ref f0, ins.B).I; break;
                case Op.ConvR4FromU8: Unsafe.Add(ref f0, ins.A).D = (float)(ulong)Unsafe.Add(ref f0, ins.B).I; break;
                // The conversion runs into a local before the target is touched, so a fault in a
                // checked conversion leaves the register as it was. The block for ConvOvf follows
                // the same order and clears the reference half for the same reason as ConvU4ToI8.
                case Op.ConvFromR: { var v = Arith.FromDouble(Unsafe.Add(ref f0, ins.B).D, (Prim)ins.C); Unsafe.Add(ref f0, ins.A).I = v; Unsafe.Add(ref f0, ins.A).R = null; } break;
                case Op.ToNative: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I; Unsafe.Add(ref f0, ins.A).R = null; break;
                case Op.PinAddress: PinAddress(ref Unsafe.Add(ref f0, ins.B), ref Unsafe.Add(ref f0, ins.A)); break;
                case Op.ConvOvf: { var v = Arith.Checked(Unsafe.Add(ref f0, ins.B), (Prim)ins.C, (int)ins.K); Unsafe.Add(ref f0, ins.A).I = v; Unsafe.Add(ref f0, ins.A).R = null; } break;
                case Op.CkFinite:
                    // NaN and both infinities fail the test. A finite value is passed on with its
                    // whole slot.
                    if (!double.IsFinite(Unsafe.Add(ref f0, ins.B).D))
                        throw new ArithmeticException("Number is not a finite value.");
                    Unsafe.Add(ref f0, ins.A) = Unsafe.Add(ref f0, ins.B);
                    break;

                case Op.CompareI:
                {
                    long x = Unsafe.Add(ref f0, ins.B).I, y = Unsafe.Add(ref f0, ins.C).I;
                    Unsafe.Add(ref f0, ins.A).I = x < y ? -1 : x > y ? 1 : 0;
                    break;
                }
                case Op.CompareUnI:
                {
                    // Comparing as 64-bit unsigned also orders sign-extended 32-bit values
                    // correctly: a stored -1 is the largest value in either width, and values
                    // below 2^31 keep their order beneath those above.
                    ulong x = (ulong)Unsafe.Add(ref f0, ins.B).I, y = (ulong)Unsafe.Add(ref f0, ins.C).I;
                    Unsafe.Add(ref f0, ins.A).I = x < y ? -1 : x > y ? 1 : 0;
                    break;
                }
                case Op.CeqIK: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I == ins.K ? 1 : 0; break;
                case Op.CeqI: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I == Unsafe.Add(ref f0, ins.C).I ? 1 : 0; break;
                case Op.CgtI: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I > Unsafe.Add(ref f0, ins.C).I ? 1 : 0; break;
                case Op.CltI: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).I < Unsafe.Add(ref f0, ins.C).I ? 1 : 0; break;
                case Op.CgtUnI4: Unsafe.Add(ref f0, ins.A).I = (uint)Unsafe.Add(ref f0, ins.B).I > (uint)Unsafe.Add(ref f0, ins.C).I ? 1 : 0; break;
                case Op.CltUnI4: Unsafe.Add(ref f0, ins.A).I = (uint)Unsafe.Add(ref f0, ins.B).I < (uint)Unsafe.Add(ref f0, ins.C).I ? 1 : 0; break;
                case Op.CgtUnI8: Unsafe.Add(ref f0, ins.A).I = (ulong)Unsafe.Add(ref f0, ins.B).I > (ulong)Unsafe.Add(ref f0, ins.C).I ? 1 : 0; break;
                case Op.CltUnI8: Unsafe.Add(ref f0, ins.A).I = (ulong)Unsafe.Add(ref f0, ins.B).I < (ulong)Unsafe.Add(ref f0, ins.C).I ? 1 : 0; break;
                case Op.CeqR: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).D == Unsafe.Add(ref f0, ins.C).D ? 1 : 0; break;
                case Op.CgtR: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).D > Unsafe.Add(ref f0, ins.C).D ? 1 : 0; break;
                case Op.CltR: Unsafe.Add(ref f0, ins.A).I = Unsafe.Add(ref f0, ins.B).D < Unsafe.Add(ref f0, ins.C).D ? 1 : 0; break;
                // Written as a negated comparison so that an unordered pair counts as true: with
                // NaN on either side, <= is false and the result is 1, whereas CgtR gives 0.
                // Rewriting it as > would lose that.
                case Op.CgtUnR: Unsafe.Add(ref f0, ins.A).I = !(Unsafe.Add(ref f0, ins.B).D <= Unsafe.Add(ref f0, ins.C).D) ? 1 : 0; break;
                case Op.CltUnR: Unsafe.Add(ref f0, ins.A).I = !(Unsafe.Add(ref f0, ins.B).D >= Unsafe.Add(ref f0, ins.C).D) ? 1 : 0; break;
                case Op.CeqRef: Unsafe.Add(ref f0, ins.A).I = Arith.SameRef(Unsafe.Add(ref f0, ins.B), Unsafe.Add(ref f0, ins.C), ins.K != 0) ? 1 : 0; break;
                // The exact opposite of CeqRef. In IL, an unsigned greater-than against null is
                // the usual way to ask whether a reference is not null.
                case Op.CgtUnRef: Unsafe.Add(ref f0, ins.A).I = Arith.SameRef(Unsafe.Add(ref f0, ins.B), Unsafe.Add(ref f0, ins.C), ins.K != 0) ? 0 : 1; break;

                // Branch targets are absolute instruction indexes from the start of the method,
                // not distances from the branch, so they are applied to code0.
                case Op.Br: pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BrTrueI: if (Unsafe.Add(ref f0, ins.A).I != 0) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BrFalseI: if (Unsafe.Add(ref f0, ins.A).I == 0) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BrTrueRef: if (Unsafe.Add(ref f0, ins.A).R is not null) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BrFalseRef: if (Unsafe.Add(ref f0, ins.A).R is null) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BrTrueFld: if (Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C].I != 0) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BrFalseFld: if (Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C].I == 0) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BrTrueFldRef: if (Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C].R is not null) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BrFalseFldRef: if (Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C].R is null) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BeqI: if (Unsafe.Add(ref f0, ins.A).I == Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BneI: if (Unsafe.Add(ref f0, ins.A).I != Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BltI: if (Unsafe.Add(ref f0, ins.A).I < Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BleI: if (Unsafe.Add(ref f0, ins.A).I <= Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BgtI: if (Unsafe.Add(ref f0, ins.A).I > Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BgeI: if (Unsafe.Add(ref f0, ins.A).I >= Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BltUnI4: if ((uint)Unsafe.Add(ref f0, ins.A).I < (uint)Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BleUnI4: if ((uint)Unsafe.Add(ref f0, ins.A).I <= (uint)Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BgtUnI4: if ((uint)Unsafe.Add(ref f0, ins.A).I > (uint)Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BgeUnI4: if ((uint)Unsafe.Add(ref f0, ins.A).I >= (uint)Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BltUnI8: if ((ulong)Unsafe.Add(ref f0, ins.A).I < (ulong)Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BleUnI8: if ((ulong)Unsafe.Add(ref f0, ins.A).I <= (ulong)Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BgtUnI8: if ((ulong)Unsafe.Add(ref f0, ins.A).I > (ulong)Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BgeUnI8: if ((ulong)Unsafe.Add(ref f0, ins.A).I >= (ulong)Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BeqR: if (Unsafe.Add(ref f0, ins.A).D == Unsafe.Add(ref f0, ins.B).D) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                // Negated for NaN, which is unequal to everything, itself included, so the branch
                // is taken. The four unordered branches below likewise jump when an operand is
                // NaN, unlike BltR and its neighbours.
                case Op.BneUnR: if (!(Unsafe.Add(ref f0, ins.A).D == Unsafe.Add(ref f0, ins.B).D)) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BltR: if (Unsafe.Add(ref f0, ins.A).D < Unsafe.Add(ref f0, ins.B).D) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BleR: if (Unsafe.Add(ref f0, ins.A).D <= Unsafe.Add(ref f0, ins.B).D) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BgtR: if (Unsafe.Add(ref f0, ins.A).D > Unsafe.Add(ref f0, ins.B).D) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BgeR: if (Unsafe.Add(ref f0, ins.A).D >= Unsafe.Add(ref f0, ins.B).D) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BltUnR: if (!(Unsafe.Add(ref f0, ins.A).D >= Unsafe.Add(ref f0, ins.B).D)) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BleUnR: if (!(Unsafe.Add(ref f0, ins.A).D > Unsafe.Add(ref f0, ins.B).D)) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BgtUnR: if (!(Unsafe.Add(ref f0, ins.A).D <= Unsafe.Add(ref f0, ins.B).D)) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BgeUnR: if (!(Unsafe.Add(ref f0, ins.A).D < Unsafe.Add(ref f0, ins.B).D)) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BeqRef: if (Arith.SameRef(Unsafe.Add(ref f0, ins.A), Unsafe.Add(ref f0, ins.B), ins.C != 0)) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BneRef: if (!Arith.SameRef(Unsafe.Add(ref f0, ins.A), Unsafe.Add(ref f0, ins.B), ins.C != 0)) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                // C holds the constant itself, because K is taken by the target. The comparison
                // constant is thus limited to 32 bits and is widened with its sign.
                case Op.BeqIK: if (Unsafe.Add(ref f0, ins.A).I == ins.C) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BneIK: if (Unsafe.Add(ref f0, ins.A).I != ins.C) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BltIK: if (Unsafe.Add(ref f0, ins.A).I < ins.C) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BleIK: if (Unsafe.Add(ref f0, ins.A).I <= ins.C) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BgtIK: if (Unsafe.Add(ref f0, ins.A).I > ins.C) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BgeIK: if (Unsafe.Add(ref f0, ins.A).I >= ins.C) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BltElemI4: if (ElementI4(ref f0, ins.A, ins.B) < Unsafe.Add(ref f0, ins.C).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BleElemI4: if (ElementI4(ref f0, ins.A, ins.B) <= Unsafe.Add(ref f0, ins.C).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BgtElemI4: if (ElementI4(ref f0, ins.A, ins.B) > Unsafe.Add(ref f0, ins.C).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BgeElemI4: if (ElementI4(ref f0, ins.A, ins.B) >= Unsafe.Add(ref f0, ins.C).I) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                // A loop's add, compare and jump back in one instruction. The sum is wrapped to
                // int and stored before the comparison, so the counter already has its new value
                // when the loop is left.
                case Op.AddBltI4:
                {
                    ref Slot i = ref Unsafe.Add(ref f0, ins.A);
                    i.I = (int)i.I + (int)Unsafe.Add(ref f0, ins.C).I;
                    if (i.I < Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K);
                    break;
                }
                case Op.AddBltI8:
                {
                    ref Slot i = ref Unsafe.Add(ref f0, ins.A);
                    i.I += Unsafe.Add(ref f0, ins.C).I;
                    if (i.I < Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K);
                    break;
                }
                case Op.IncBltI8:
                {
                    ref Slot i = ref Unsafe.Add(ref f0, ins.A);
                    i.I += ins.C;
                    if (i.I < Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K);
                    break;
                }
                // With 9 in the counter, a step of 1 and a limit of 10, the counter becomes 10,
                // the test fails and execution falls through with 10 stored. The step comes from C
                // and the limit from register B.
                case Op.IncBltI:
                {
                    ref Slot i = ref Unsafe.Add(ref f0, ins.A);
                    i.I = (int)i.I + ins.C;
                    if (i.I < Unsafe.Add(ref f0, ins.B).I) pc = ref Unsafe.Add(ref code0, (int)ins.K);
                    break;
                }
                // Both B and C are constants in this form, the step and the limit. Treating B as a
                // register, as in IncBltI, would read an unrelated slot.
                case Op.IncBltIK:
                {
                    ref Slot i = ref Unsafe.Add(ref f0, ins.A);
                    i.I = (int)i.I + ins.B;
                    if (i.I < ins.C) pc = ref Unsafe.Add(ref code0, (int)ins.K);
                    break;
                }
                // K carries two targets: the low 32 bits for staying in the loop and the high 32
                // bits for leaving it. With K = (7 << 32) | 3, the loop continues at instruction 3
                // and ends at 7. It does not fall through to the next instruction.
                case Op.IncBltIElse:
                {
                    ref Slot i = ref Unsafe.Add(ref f0, ins.A);
                    i.I = (int)i.I + ins.C;
                    pc = ref Unsafe.Add(ref code0, i.I < Unsafe.Add(ref f0, ins.B).I ? (int)ins.K : (int)(ins.K >> 32));
                    break;
                }
                case Op.IncBltIKElse:
                {
                    ref Slot i = ref Unsafe.Add(ref f0, ins.A);
                    i.I = (int)i.I + ins.B;
                    pc = ref Unsafe.Add(ref code0, i.I < ins.C ? (int)ins.K : (int)(ins.K >> 32));
                    break;
                }
                case Op.Switch:
                {
                    var targets = (int[])ins.X!;
                    // Read as unsigned, so a negative selector becomes a huge number and is out of
                    // range like one that is too large: -1 turns into 4294967295. In either case
                    // no target is taken and the next instruction runs, which is where the default
                    // path begins.
                    uint index = (uint)Unsafe.Add(ref f0, ins.B).I;
                    if (index < (uint)targets.Length)
                        pc = ref Unsafe.Add(ref code0, targets[index]);
                    break;
                }

                case Op.LdLoca:
                {
                    // The address of a register is the pair of its stack chunk and its absolute
                    // index there. The frame's base has to be added, because the address can be
                    // used from another frame whose own base differs.
                    ref Frame frame = ref _frames[_depth - 1];
                    Unsafe.Add(ref f0, ins.A).R = frame.Stack;
                    Unsafe.Add(ref f0, ins.A).I = frame.Bp + ins.B;
                    break;
                }
                // A struct read through a pointer into slots is copied into the register's own box
                // here. The guard lets other element kinds and other kinds of pointer fall to the
                // general case below, so the order of the two cases matters.
                case Op.LdInd when (Unsafe.As<RtType>(ins.X!)).Kind is SlotKind.ScriptStruct or SlotKind.HostStruct && Unsafe.Add(ref f0, ins.B).R is Slot[] targets:
                {
                    object? v = targets[Unsafe.Add(ref f0, ins.B).I].R;
                    CopyToRegister(ins.A, v);
                    break;
                }
                case Op.LdInd: Indirect.Load(Unsafe.As<RtType>(ins.X!), ref Unsafe.Add(ref f0, ins.B), ref Unsafe.Add(ref f0, ins.A)); break;
                // K = 1 selects the variant that stores a pointer value; the guarded case has to
                // stay in front of the general one, which would accept the instruction too.
                case Op.StInd when ins.K == 1: Indirect.StorePointer(Unsafe.As<RtType>(ins.X!), ref Unsafe.Add(ref f0, ins.A), Unsafe.Add(ref f0, ins.B)); break;
                case Op.StInd: Indirect.Store(Unsafe.As<RtType>(ins.X!), ref Unsafe.Add(ref f0, ins.A), Unsafe.Add(ref f0, ins.B)); break;
                case Op.InitObj: Indirect.InitObj(Unsafe.As<RtType>(ins.X!), ref Unsafe.Add(ref f0, ins.A)); break;
                case Op.CpObj:
                {
                    Slot tmp = default;
                    Indirect.Load(Unsafe.As<RtType>(ins.X!), ref Unsafe.Add(ref f0, ins.B), ref tmp);
                    Indirect.Store(Unsafe.As<RtType>(ins.X!), ref Unsafe.Add(ref f0, ins.A), tmp);
                    break;
                }

                case Op.LdFld: Unsafe.Add(ref f0, ins.A) = Fields(ref Unsafe.Add(ref f0, ins.B))[ins.C]; break;
                // The field is read into a local before the target's address is formed. This keeps
                // a null object's fault ahead of the write and leaves no reference alive across
                // the possible call to FieldsSlow, the same concern as at NewDelegate.
                case Op.LdFldI: { var v = Fields(ref Unsafe.Add(ref f0, ins.B))[ins.C].I; Unsafe.Add(ref f0, ins.A).I = v; } break;
                case Op.LdFldV:
                {
                    object? v = Fields(ref Unsafe.Add(ref f0, ins.B))[ins.C].R;
                    CopyToRegister(ins.A, v);
                    break;
                }
                case Op.StFld: Store(ref Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C], ref Unsafe.Add(ref f0, ins.B)); break;
                case Op.StFldV: ValueSlots.Copy(Fields(ref Unsafe.Add(ref f0, ins.A)), ins.C, Unsafe.Add(ref f0, ins.B).R); break;
                case Op.StFldI: Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C].I = Unsafe.Add(ref f0, ins.B).I; break;
                case Op.LdFlda:
                {
                    // The address of a field has the same shape as that of a register: an array of
                    // slots and an index. Later loads and stores therefore need not know whether
                    // they reach a local, a field or a static.
                    var f = Fields(ref Unsafe.Add(ref f0, ins.B));
                    Unsafe.Add(ref f0, ins.A).R = f;
                    Unsafe.Add(ref f0, ins.A).I = ins.C;
                    break;
                }
                case Op.LdElemFldI:
                {
                    // Fetches an array element and one of its fields together. B is the array, C
                    // the index and K the field. A null element goes to FieldsOf, which raises the
                    // NullReferenceException.
                    object? e = Arrays.Exact<object?>(Unsafe.Add(ref f0, ins.B).R)[Unsafe.Add(ref f0, ins.C).I];
                    Unsafe.Add(ref f0, ins.A).I = (e is ScriptObject so ? so.Fields : FieldsOf(e))[ins.K].I;
                    break;
                }
                case Op.StElemFldI:
                {
                    object? e = Arrays.Exact<object?>(Unsafe.Add(ref f0, ins.A).R)[Unsafe.Add(ref f0, ins.B).I];
                    (e is ScriptObject so ? so.Fields : FieldsOf(e))[ins.K].I = Unsafe.Add(ref f0, ins.C).I;
                    break;
                }
                // The field is read first: a null object faults before anything is written.
                case Op.AddRFld: { double v = Fields(ref Unsafe.Add(ref f0, ins.C))[(int)ins.K].D; Unsafe.Add(ref f0, ins.A).D = Unsafe.Add(ref f0, ins.B).D + v; } break;
                case Op.SubRFld: { double v = Fields(ref Unsafe.Add(ref f0, ins.C))[(int)ins.K].D; Unsafe.Add(ref f0, ins.A).D = Unsafe.Add(ref f0, ins.B).D - v; } break;
                case Op.MulRFld: { double v = Fields(ref Unsafe.Add(ref f0, ins.C))[(int)ins.K].D; Unsafe.Add(ref f0, ins.A).D = Unsafe.Add(ref f0, ins.B).D * v; } break;
                case Op.DivRFld: { double v = Fields(ref Unsafe.Add(ref f0, ins.C))[(int)ins.K].D; Unsafe.Add(ref f0, ins.A).D = Unsafe.Add(ref f0, ins.B).D / v; } break;
                case Op.AddR4Fld: { double v = Fields(ref Unsafe.Add(ref f0, ins.C))[(int)ins.K].D; Unsafe.Add(ref f0, ins.A).D = (float)(Unsafe.Add(ref f0, ins.B).D + v); } break;
                case Op.SubR4Fld: { double v = Fields(ref Unsafe.Add(ref f0, ins.C))[(int)ins.K].D; Unsafe.Add(ref f0, ins.A).D = (float)(Unsafe.Add(ref f0, ins.B).D - v); } break;
                case Op.MulR4Fld: { double v = Fields(ref Unsafe.Add(ref f0, ins.C))[(int)ins.K].D; Unsafe.Add(ref f0, ins.A).D = (float)(Unsafe.Add(ref f0, ins.B).D * v); } break;
                case Op.DivR4Fld: { double v = Fields(ref Unsafe.Add(ref f0, ins.C))[(int)ins.K].D; Unsafe.Add(ref f0, ins.A).D = (float)(Unsafe.Add(ref f0, ins.B).D / v); } break;
                case Op.AddI4Fld: { long v = Fields(ref Unsafe.Add(ref f0, ins.C))[(int)ins.K].I; Unsafe.Add(ref f0, ins.A).I = (int)Unsafe.Add(ref f0, ins.B).I + (int)v; } break;
                case Op.SubI4Fld: { long v = Fields(ref Unsafe.Add(ref f0, ins.C))[(int)ins.K].I; Unsafe.Add(ref f0, ins.A).I = (int)Unsafe.Add(ref f0, ins.B).I - (int)v; } break;
                case Op.FldAddI4K:
                {
                    // The field is located once and updated through the reference, so the null
                    // check and bounds check are made a single time for the read and the write.
                    ref Slot f = ref Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C];
                    f.I = (int)(f.I + ins.K);
                    break;
                }
                case Op.FldAddI4:
                {
                    ref Slot f = ref Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C];
                    f.I = (int)f.I + (int)Unsafe.Add(ref f0, ins.B).I;
                    break;
                }
                case Op.FldSubI4:
                {
                    ref Slot f = ref Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C];
                    f.I = (int)f.I - (int)Unsafe.Add(ref f0, ins.B).I;
                    break;
                }
                case Op.FldAnd: Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C].I &= Unsafe.Add(ref f0, ins.B).I; break;
                case Op.FldOr: Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C].I |= Unsafe.Add(ref f0, ins.B).I; break;
                case Op.FldXor: Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C].I ^= Unsafe.Add(ref f0, ins.B).I; break;
                case Op.FldAddR: Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C].D += Unsafe.Add(ref f0, ins.B).D; break;
                case Op.FldSubR: Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C].D -= Unsafe.Add(ref f0, ins.B).D; break;
                case Op.FldAddR4: { ref Slot f = ref Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C]; f.D = (float)(f.D + Unsafe.Add(ref f0, ins.B).D); } break;
                case Op.FldSubR4: { ref Slot f = ref Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C]; f.D = (float)(f.D - Unsafe.Add(ref f0, ins.B).D); } break;
                // The field index is in K here and not in C as in the simpler field updates, since
                // B and C name the two factors.
                case Op.FldAddMulR: { ref Slot f = ref Fields(ref Unsafe.Add(ref f0, ins.A))[(int)ins.K]; f.D += Unsafe.Add(ref f0, ins.B).D * Unsafe.Add(ref f0, ins.C).D; } break;
                case Op.FldSubMulR: { ref Slot f = ref Fields(ref Unsafe.Add(ref f0, ins.A))[(int)ins.K]; f.D -= Unsafe.Add(ref f0, ins.B).D * Unsafe.Add(ref f0, ins.C).D; } break;
                // The product is rounded to float first and the sum again, matching two separate
                // float32 instructions. Dropping the inner cast would add an unrounded product and
                // could change the last bit of the result.
                case Op.FldAddMulR4: { ref Slot f = ref Fields(ref Unsafe.Add(ref f0, ins.A))[(int)ins.K]; f.D = (float)(f.D + (float)(Unsafe.Add(ref f0, ins.B).D * Unsafe.Add(ref f0, ins.C).D)); } break;
                case Op.FldSubMulR4: { ref Slot f = ref Fields(ref Unsafe.Add(ref f0, ins.A))[(int)ins.K]; f.D = (float)(f.D - (float)(Unsafe.Add(ref f0, ins.B).D * Unsafe.Add(ref f0, ins.C).D)); } break;
                // Field access through a pointer: an unmanaged one (null reference half) reaches
                // the struct's bytes, a managed one its slots as above.
                case Op.LdFldPtr:
                {
                    ref Slot p = ref Unsafe.Add(ref f0, ins.B);
                    if (p.R is null)
                    {
                        ((NativeLayout.Field)ins.X!).Layout.LoadField((byte*)p.I, ins.C, ref Unsafe.Add(ref f0, ins.A));
                        break;
                    }
                    // K marks a field of struct type. It is copied into the register's own box;
                    // the plain path below would share the object's box with the register.
                    if (ins.K != 0)
                    {
                        object? v = Fields(ref p)[ins.C].R;
                        CopyToRegister(ins.A, v);
                        break;
                    }
                    Unsafe.Add(ref f0, ins.A) = Fields(ref p)[ins.C];
                    break;
                }
                case Op.LdFldPtrI:
                    if (Unsafe.Add(ref f0, ins.B).R is null)
                        ((NativeLayout.Field)ins.X!).Layout.LoadField((byte*)Unsafe.Add(ref f0, ins.B).I, ins.C, ref Unsafe.Add(ref f0, ins.A));
                    else
                        Unsafe.Add(ref f0, ins.A).I = Fields(ref Unsafe.Add(ref f0, ins.B))[ins.C].I;
                    break;
                case Op.StFldPtr:
                    if (Unsafe.Add(ref f0, ins.A).R is null)
                        ((NativeLayout.Field)ins.X!).Layout.StoreField((byte*)Unsafe.Add(ref f0, ins.A).I, ins.C, Unsafe.Add(ref f0, ins.B));
                    else if (ins.K != 0)
                        ValueSlots.Copy(Fields(ref Unsafe.Add(ref f0, ins.A)), ins.C, Unsafe.Add(ref f0, ins.B).R);
                    else
                        Store(ref Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C], ref Unsafe.Add(ref f0, ins.B));
                    break;
                case Op.StFldPtrI:
                    if (Unsafe.Add(ref f0, ins.A).R is null)
                        ((NativeLayout.Field)ins.X!).Layout.StoreField((byte*)Unsafe.Add(ref f0, ins.A).I, ins.C, Unsafe.Add(ref f0, ins.B));
                    else
                        Fields(ref Unsafe.Add(ref f0, ins.A))[ins.C].I = Unsafe.Add(ref f0, ins.B).I;
                    break;
                case Op.LdFldaPtr:
                {
                    ref Slot p = ref Unsafe.Add(ref f0, ins.B);
                    if (p.R is null)
                    {
                        // An address computed from an address stays unmanaged, so the reference
                        // half is set to null. With an old reference left in it, the next access
                        // would treat the number as an index into that object.
                        Unsafe.Add(ref f0, ins.A).I = ((NativeLayout.Field)ins.X!).Layout.FieldAddress(p.I, ins.C);
                        Unsafe.Add(ref f0, ins.A).R = null;
                        break;
                    }
                    var f = Fields(ref p);
                    Unsafe.Add(ref f0, ins.A).R = f;
                    Unsafe.Add(ref f0, ins.A).I = ins.C;
                    break;
                }
                case Op.LdsFld:
                {
                    // StaticsOf may run the type's initializer, so it comes before the register is
                    // addressed and the field is read. The static forms below keep the same order.
                    var statics = StaticsOf(ins.X);
                    Unsafe.Add(ref f0, ins.A) = statics[ins.C];
                    break;
                }
                case Op.LdsFldI:
                {
                    var statics = StaticsOf(ins.X);
                    Unsafe.Add(ref f0, ins.A).I = statics[ins.C].I;
                    break;
                }
                case Op.LdsFldV:
                {
                    var statics = StaticsOf(ins.X);
                    object? v = statics[ins.C].R;
                    CopyToRegister(ins.A, v);
                    break;
                }
                case Op.StsFld:
                {
                    var statics = StaticsOf(ins.X);
                    Store(ref statics[ins.C], ref Unsafe.Add(ref f0, ins.A));
                    break;
                }
                case Op.StsFldV:
                {
                    var statics = StaticsOf(ins.X);
                    ValueSlots.Copy(statics, ins.C, Unsafe.Add(ref f0, ins.A).R);
                    break;
                }
                case Op.StsFldI:
                {
                    var statics = StaticsOf(ins.X);
                    statics[ins.C].I = Unsafe.Add(ref f0, ins.A).I;
                    break;
                }
                case Op.LdsFlda:
                {
                    var statics = StaticsOf(ins.X);
                    Unsafe.Add(ref f0, ins.A).R = statics;
                    Unsafe.Add(ref f0, ins.A).I = ins.C;
                    break;
                }
                case Op.LdFldHost:
                case Op.LdsFldHost:
                {
                    ref Frame frame = ref SyncedTop(Index(ref code0, ref pc));
                    _epoch.Advance();
                    (Unsafe.As<HostFieldAccessors>(ins.X!)).Get(frame.Stack, frame.Bp + ins.A);
                    break;
                }
                case Op.StFldHost:
                {
                    ref Frame frame = ref SyncedTop(Index(ref code0, ref pc));
                    // The accessor expects the object in A and the value in the register right
                    // after it. When the translator left the value elsewhere it is moved there,
                    // overwriting what A + 1 held. The static form needs no such step, since its
                    // value is already in A.
                    if (ins.B != ins.A + 1) Unsafe.Add(ref f0, ins.A + 1) = Unsafe.Add(ref f0, ins.B);
                    _epoch.Advance();
                    (Unsafe.As<HostFieldAccessors>(ins.X!)).Set(frame.Stack, frame.Bp + ins.A);
                    break;
                }
                case Op.StsFldHost:
                {
                    ref Frame frame = ref SyncedTop(Index(ref code0, ref pc));
                    _epoch.Advance();
                    (Unsafe.As<HostFieldAccessors>(ins.X!)).Set(frame.Stack, frame.Bp + ins.A);
                    break;
                }
                case Op.LdFldaHost:
                {
                    _epoch.Advance();
                    // A negative B marks a static field, which has no object register to read.
                    var cell = ins.B < 0 ? HostFieldCell.CreateStatic(Unsafe.As<HostField>(ins.X!)) : HostFieldCell.Create(Unsafe.As<HostField>(ins.X!), ref Unsafe.Add(ref f0, ins.B));
                    // In this mode a script value held by the field is replaced with a clone
                    // before its address is given out. Writes through the address then change the
                    // field's own value and not a box that something else may hold as well.
                    if (ins.K == 1 && cell.Load() is IScriptObject shared)
                        cell.Store(Values.CloneValue(shared));
                    Unsafe.Add(ref f0, ins.A).R = cell;
                    Unsafe.Add(ref f0, ins.A).I = 0;
                    break;
                }

                case Op.NewArr: { var v = Arrays.New(Unsafe.As<ArrayInfo>(ins.X!), Unsafe.Add(ref f0, ins.B).I); Unsafe.Add(ref f0, ins.A).R = v; } break;
                // A null array passes the cast and faults on Length, which gives the
                // NullReferenceException that script code expects.
                case Op.LdLen: Unsafe.Add(ref f0, ins.A).I = ((Array)Unsafe.Add(ref f0, ins.B).R!).Length; break;
                case Op.LdElemI4Masked: { var v = Unsafe.As<int[]>(Arrays.Check<int>(Unsafe.Add(ref f0, ins.B).R))[Unsafe.Add(ref f0, ins.C).I & ins.K]; Unsafe.Add(ref f0, ins.A).I = v; } break;
                // The check takes care of null and of the array type, and lets through arrays with
                // the same 4-byte storage, such as uint[] and int-sized enums; that is why an
                // unchecked cast follows instead of a normal one. The index is the full 64-bit
                // number, so a negative one fails the bounds check.
                case Op.LdElemI4: { var v = Unsafe.As<int[]>(Arrays.Check<int>(Unsafe.Add(ref f0, ins.B).R))[Unsafe.Add(ref f0, ins.C).I]; Unsafe.Add(ref f0, ins.A).I = v; } break;
                case Op.LdElemI1: { var v = Unsafe.As<sbyte[]>(Arrays.Check<sbyte>(Unsafe.Add(ref f0, ins.B).R))[Unsafe.Add(ref f0, ins.C).I]; Unsafe.Add(ref f0, ins.A).I = v; } break;
                case Op.LdElemU1: { var v = Unsafe.As<byte[]>(Arrays.Check<byte>(Unsafe.Add(ref f0, ins.B).R))[Unsafe.Add(ref f0, ins.C).I]; Unsafe.Add(ref f0, ins.A).I = v; } break;
                case Op.LdElemI2: { var v = Unsafe.As<short[]>(Arrays.Check<short>(Unsafe.Add(ref f0, ins.B).R))[Unsafe.Add(ref f0, ins.C).I]; Unsafe.Add(ref f0, ins.A).I = v; } break;
                case Op.LdElemU2: { var v = Unsafe.As<ushort[]>(Arrays.Check<ushort>(Unsafe.Add(ref f0, ins.B).R))[Unsafe.Add(ref f0, ins.C).I]; Unsafe.Add(ref f0, ins.A).I = v; } break;
                // The cast to int keeps the sign-extension rule: an element of 4294967295 is held
                // as -1, like every other 32-bit result.
                case Op.LdElemU4: { var v = (int)Unsafe.As<uint[]>(Arrays.Check<uint>(Unsafe.Add(ref f0, ins.B).R))[Unsafe.Add(ref f0, ins.C).I]; Unsafe.Add(ref f0, ins.A).I = v; } break;
                // The reference half is cleared along with the store. A 64-bit element can serve
                // as a native address, and it would not be recognised as one with an old reference
                // beside it.
                case Op.LdElemI8: { var v = Unsafe.As<long[]>(Arrays.Check<long>(Unsafe.Add(ref f0, ins.B).R))[Unsafe.Add(ref f0, ins.C).I]; Unsafe.Add(ref f0, ins.A).I = v; Unsafe.Add(ref f0, ins.A).R = null; } break;
                case Op.LdElemR4: { var v = Arrays.Exact<float>(Unsafe.Add(ref f0, ins.B).R)[Unsafe.Add(ref f0, ins.C).I]; Unsafe.Add(ref f0, ins.A).D = v; } break;
                case Op.LdElemR8: { var v = Arrays.Exact<double>(Unsafe.Add(ref f0, ins.B).R)[Unsafe.Add(ref f0, ins.C).I]; Unsafe.Add(ref f0, ins.A).D = v; } break;
                case Op.LdElemRef: { var v = Arrays.Exact<object?>(Unsafe.Add(ref f0, ins.B).R)[Unsafe.Add(ref f0, ins.C).I]; Unsafe.Add(ref f0, ins.A).R = v; } break;
                case Op.LdElemAny when Unsafe.Add(ref f0, ins.B).R is object?[] values && (Unsafe.As<ArrayInfo>(ins.X!)).Element.Kind == SlotKind.ScriptStruct:
                {
                    long index = Unsafe.Add(ref f0, ins.C).I;
                    // One unsigned comparison rejects negative and too large indexes alike. The
                    // same test is used wherever this loop checks an index by hand.
                    if ((ulong)index >= (ulong)values.Length)
                        throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                    // A null element of a struct array stands for the default value, so a default
                    // struct is made for it instead of raising a fault. The register then receives
                    // its own copy, as with a stored element.
                    object? v = values[index] ?? Arrays.StructElement(null, (Unsafe.As<ArrayInfo>(ins.X!)).Element);
                    CopyToRegister(ins.A, v);
                    break;
                }
                case Op.LdElemAny: Arrays.Load(Unsafe.As<ArrayInfo>(ins.X!), Unsafe.Add(ref f0, ins.B).R, Unsafe.Add(ref f0, ins.C).I, ref Unsafe.Add(ref f0, ins.A)); break;
                case Op.StElemI4: Unsafe.As<int[]>(Arrays.Check<int>(Unsafe.Add(ref f0, ins.A).R))[Unsafe.Add(ref f0, ins.B).I] = (int)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.StElemI1: Unsafe.As<byte[]>(Arrays.Check<byte>(Unsafe.Add(ref f0, ins.A).R))[Unsafe.Add(ref f0, ins.B).I] = (byte)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.StElemI2: Unsafe.As<short[]>(Arrays.Check<short>(Unsafe.Add(ref f0, ins.A).R))[Unsafe.Add(ref f0, ins.B).I] = (short)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.StElemI8: Unsafe.As<long[]>(Arrays.Check<long>(Unsafe.Add(ref f0, ins.A).R))[Unsafe.Add(ref f0, ins.B).I] = Unsafe.Add(ref f0, ins.C).I; break;
                case Op.StElemI4Masked: Unsafe.As<int[]>(Arrays.Check<int>(Unsafe.Add(ref f0, ins.A).R))[Unsafe.Add(ref f0, ins.B).I & ins.K] = (int)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.StElemI4K: Unsafe.As<int[]>(Arrays.Check<int>(Unsafe.Add(ref f0, ins.A).R))[Unsafe.Add(ref f0, ins.B).I] = (int)ins.K; break;
                case Op.StElemI1K: Unsafe.As<byte[]>(Arrays.Check<byte>(Unsafe.Add(ref f0, ins.A).R))[Unsafe.Add(ref f0, ins.B).I] = (byte)ins.K; break;
                case Op.StElemR4: Arrays.Exact<float>(Unsafe.Add(ref f0, ins.A).R)[Unsafe.Add(ref f0, ins.B).I] = (float)Unsafe.Add(ref f0, ins.C).D; break;
                case Op.StElemR8: Arrays.Exact<double>(Unsafe.Add(ref f0, ins.A).R)[Unsafe.Add(ref f0, ins.B).I] = Unsafe.Add(ref f0, ins.C).D; break;
                case Op.StElemRef:
                {
                    var array = Arrays.Exact<object?>(Unsafe.Add(ref f0, ins.A).R);
                    object? value = Unsafe.Add(ref f0, ins.C).R;
                    long index = Unsafe.Add(ref f0, ins.B).I;
                    // The check has the array, the index and the value before anything is stored.
                    // If it throws, the array is unchanged.
                    Unsafe.As<ElementStoreCheck>(ins.X!).Check(array, index, value);
                    array[index] = value;
                    break;
                }
                case Op.StElemAny: Arrays.Store(Unsafe.As<ArrayInfo>(ins.X!), Unsafe.Add(ref f0, ins.A).R, Unsafe.Add(ref f0, ins.B).I, Unsafe.Add(ref f0, ins.C), _epoch.Value); break;
                case Op.LdElema:
                {
                    var array = (Array)Unsafe.Add(ref f0, ins.B).R!;
                    long index = Unsafe.Add(ref f0, ins.C).I;
                    if ((ulong)index >= (ulong)array.Length)
                        throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                    // K chooses what happens before the address is given out: 0 nothing, 1 a test
                    // that the array's element type is exactly the one asked for, and otherwise
                    // OwnElement, which prepares the struct element for being written through the
                    // address.
                    if (ins.K != 0)
                    {
                        if (ins.K == 1)
                            Arrays.CheckExactElement(array, Unsafe.As<RtType>(ins.X!));
                        else
                            Arrays.OwnElement(array, index, _epoch.Value);
                    }
                    Unsafe.Add(ref f0, ins.A).R = array;
                    Unsafe.Add(ref f0, ins.A).I = index;
                    break;
                }
                // The helper returns a reference, so the array and index are checked once for both
                // the read and the write, and the addition wraps as int32.
                case Op.ElemAddI4K: ElementI4(ref f0, ins.A, ins.B) += (int)ins.K; break;
                case Op.ElemAddI4: ElementI4(ref f0, ins.A, ins.B) += (int)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.ElemSubI4: ElementI4(ref f0, ins.A, ins.B) -= (int)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.ElemAnd: ElementI4(ref f0, ins.A, ins.B) &= (int)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.ElemOr: ElementI4(ref f0, ins.A, ins.B) |= (int)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.ElemXor: ElementI4(ref f0, ins.A, ins.B) ^= (int)Unsafe.Add(ref f0, ins.C).I; break;
                case Op.InitArray: Arrays.Initialize(Unsafe.Add(ref f0, ins.A).R, (byte[])ins.X!); break;

                case Op.Box: { var v = Values.Box(Unsafe.As<RtType>(ins.X!), Unsafe.Add(ref f0, ins.B)); Unsafe.Add(ref f0, ins.A).R = v; } break;
                case Op.Unbox: Boxes.Unbox(Unsafe.As<RtType>(ins.X!), Unsafe.Add(ref f0, ins.B).R, ref Unsafe.Add(ref f0, ins.A)); break;
                case Op.UnboxAny:
                {
                    object? o = Unsafe.Add(ref f0, ins.B).R;
                    // An object of exactly the wanted script type is a boxed struct being unboxed:
                    // its contents are copied, so changing the result leaves the box alone.
                    // Everything else, null included, is decided by Values.Unbox.
                    if (o is ScriptObject so && ReferenceEquals(so.ScriptType, ins.X))
                    {
                        CopyToRegister(ins.A, o);
                        break;
                    }
                    Values.Unbox(Unsafe.As<RtType>(ins.X!), o, ref Unsafe.Add(ref f0, ins.A));
                    break;
                }
                case Op.IsInst:
                {
                    object? o = Unsafe.Add(ref f0, ins.B).R;
                    // A failed test is not an error and gives null, as does a null input.
                    // CastClass below also lets null through, but throws for an object of the
                    // wrong type.
                    Unsafe.Add(ref f0, ins.A).R = o is not null && (Unsafe.As<RtType>(ins.X!)).IsInstance(o) ? o : null;
                    break;
                }
                case Op.CastClass:
                {
                    object? o = Unsafe.Add(ref f0, ins.B).R;
                    if (o is not null && !(Unsafe.As<RtType>(ins.X!)).IsInstance(o))
                        throw Boxes.CastError(o, Unsafe.As<RtType>(ins.X!));
                    Unsafe.Add(ref f0, ins.A).R = o;
                    break;
                }
                // A value operand is cloned because the instruction's operand is one object used
                // by every execution of it. Handing it out directly would let a change made to the
                // register show up the next time.
                case Op.LdToken: { var v = ins.X is ValueBox vb ? vb.Clone() : ins.X; Unsafe.Add(ref f0, ins.A).R = v; } break;
                case Op.LdType: Unsafe.Add(ref f0, ins.A).R = ins.X; break;
                case Op.GetType: { var v = ScriptReflection.GetTypeOf(Unsafe.Add(ref f0, ins.B).R ?? throw new NullReferenceException()); Unsafe.Add(ref f0, ins.A).R = v; } break;
                case Op.MkRefAny: { var v = TypedReferenceBox.Make(Unsafe.Add(ref f0, ins.B), Unsafe.As<RtType>(ins.X!)); Unsafe.Add(ref f0, ins.A).R = v; } break;
                case Op.RefAnyVal: Unsafe.Add(ref f0, ins.A) = ((TypedReferenceBox?)Unsafe.Add(ref f0, ins.B).R ?? new TypedReferenceBox()).PointerAs(Unsafe.As<RtType>(ins.X!)); break;
                case Op.RefAnyType:
                    // An empty typed reference has no box, and the null-conditional access then
                    // falls back to the default type handle. RefAnyVal covers the same case with a
                    // new, empty box.
                    Unsafe.Add(ref f0, ins.A).R = new ValueBox<RuntimeTypeHandle>(((TypedReferenceBox?)Unsafe.Add(ref f0, ins.B).R)?.TypeHandle ?? default);
                    break;

                case Op.NewDelegate:
                {
                    // The target object is in A and the method in A + 1, in the reference half
                    // where LdFtn and LdVirtFtn put it. The finished delegate replaces the target
                    // in A.
                    ref Frame frame = ref _frames[_depth - 1];
                    Slot[] s = frame.Stack;
                    int a = frame.Bp + ins.A;
                    // The delegate is made first and then stored: an element address computed
                    // before the call would be kept across it in a frame temporary that every
                    // entry to this method zeroes.
                    var made = DelegateFactory.Create((Type)ins.X!, s[a].R, s[a + 1].R as RtMethod, _domain);
                    s[a].R = made;
                    break;
                }
                case Op.NullableValue:
                {
                    // A nullable without a value is a null reference and one with a value is the
                    // value itself, so asking for the value is a null test followed by a copy.
                    object v = Unsafe.Add(ref f0, ins.B).R ?? throw new InvalidOperationException("Nullable object must have a value.");
                    CopyToRegister(ins.A, v);
                    break;
                }
                case Op.NullableOrDefault:
                    if (Unsafe.Add(ref f0, ins.B).R is { } present)
                    {
                        CopyToRegister(ins.A, present);
                    }
                    else
                    {
                        DefaultInRegister(Unsafe.As<RtType>(ins.X!), ins.A);
                    }
                    break;
                case Op.NewValue: DefaultInRegister(Unsafe.As<RtType>(ins.X!), ins.A); break;
                // A function pointer carries both its numeric id, for code that treats it as a
                // number, and the method object, which NewDelegate reads directly.
                case Op.LdFtn: { var v = ins.X; Unsafe.Add(ref f0, ins.A).I = FunctionPointers.IdOf(Unsafe.As<RtMethod>(ins.X!)); Unsafe.Add(ref f0, ins.A).R = v; } break;
                case Op.LdVirtFtn:
                {
                    object receiver = Unsafe.Add(ref f0, ins.B).R ?? throw new NullReferenceException();
                    var site = Unsafe.As<CallSite>(ins.X!);
                    // Uses the virtual call's resolver, so the pointer refers to the receiver's
                    // override. A host receiver, or a script type without a script implementation,
                    // gets the declared method, and CallIndirect later decides how to run that.
                    RtMethod fn = receiver is IScriptObject so ? (Resolve(site, so.ScriptType) ?? site.Declared) : site.Declared;
                    Unsafe.Add(ref f0, ins.A).R = fn;
                    Unsafe.Add(ref f0, ins.A).I = FunctionPointers.IdOf(fn);
                    break;
                }

                case Op.Throw:
                {
                    // Throwing null raises a NullReferenceException, as in .NET. An object that is
                    // no Exception is wrapped, since the host can throw nothing else; CatchValue
                    // and EnterCaught take the original object out again for script filters and
                    // handlers.
                    object thrown = Unsafe.Add(ref f0, ins.A).R ?? throw new NullReferenceException();
                    throw thrown as Exception ?? new ScriptException($"script threw an object of type {Values.TypeName(thrown)}", thrown);
                }
                case Op.Rethrow:
                    // Handed to RunLoop, which dispatches it (see _rethrown).
                    _rethrown = (Exception)Unsafe.Add(ref f0, ins.A).R!;
                    return;
                case Op.Leave:
                {
                    // X lists the starts of the finally blocks between this point and the target,
                    // run in array order, each by a nested loop over this same frame. The frame
                    // stays in place, so code0 and f0 remain valid afterwards. With an empty list
                    // the instruction is a plain branch. An exception in one of the blocks leaves
                    // here before the branch is made.
                    var finallys = (int[])ins.X!;
                    if (finallys.Length > 0)
                    {
                        ref Frame frame = ref _frames[_depth - 1];
                        frame.Ip = (int)((nuint)Unsafe.ByteOffset(ref code0, ref pc) / (nuint)Unsafe.SizeOf<Instr>());
                        foreach (int start in finallys)
                            RunFinally(frame.Body, start);
                    }
                    pc = ref Unsafe.Add(ref code0, (int)ins.K);
                    break;
                }
                case Op.EndFinally:
                    // Handler code has to be running in a nested loop started by RunFinally or
                    // RunFilter. Reaching this instruction in an ordinary run means that control
                    // fell into the block by some other way, which is reported as malformed code.
                    if (!handler.Active)
                        throw ScriptErrors.Malformed(Where(_frames[_depth - 1].Body, Index(ref code0, ref pc) - 1), "endfinally outside a finally handler");
                    SyncedTop(Index(ref code0, ref pc));
                    return;
                case Op.EndFilter:
                    if (!handler.Active)
                        throw ScriptErrors.Malformed(Where(_frames[_depth - 1].Body, Index(ref code0, ref pc) - 1), "endfilter outside a filter");
                    // The verdict goes through a field because Dispatch returns nothing. RunFilter
                    // reads it directly after its RunLoop ends, before another filter could
                    // overwrite it; any nonzero number accepts the exception.
                    _filterVerdict = Unsafe.Add(ref f0, ins.A).I != 0;
                    SyncedTop(Index(ref code0, ref pc));
                    return;

                case Op.Localloc:
                    // The null reference half marks the result as an unmanaged address for the
                    // pointer instructions.
                    Unsafe.Add(ref f0, ins.A).R = null;
                    Unsafe.Add(ref f0, ins.A).I = Localloc(Unsafe.Add(ref f0, ins.B).I);
                    break;
                case Op.CpBlk:
                    // Both ranges are checked before the first byte moves, so a failing check
                    // leaves the target block unchanged. MemoryCopy copes with overlapping ranges.
                    NativeBlocks.Check(Unsafe.Add(ref f0, ins.A).I, Unsafe.Add(ref f0, ins.C).I);
                    NativeBlocks.Check(Unsafe.Add(ref f0, ins.B).I, Unsafe.Add(ref f0, ins.C).I);
                    Buffer.MemoryCopy((void*)Unsafe.Add(ref f0, ins.B).I, (void*)Unsafe.Add(ref f0, ins.A).I, Unsafe.Add(ref f0, ins.C).I, Unsafe.Add(ref f0, ins.C).I);
                    break;
                case Op.InitBlk:
                    NativeBlocks.Check(Unsafe.Add(ref f0, ins.A).I, Unsafe.Add(ref f0, ins.C).I);
                    new Span<byte>((void*)Unsafe.Add(ref f0, ins.A).I, (int)Unsafe.Add(ref f0, ins.C).I).Fill((byte)Unsafe.Add(ref f0, ins.B).I);
                    break;
                case Op.InlineArrayRef:
                {
                    // Like LdFlda, but with an index known only at run time; the elements are the
                    // value's slots. The bounds are checked here because the address is used later
                    // without knowing which array type it came from.
                    var f = Fields(ref Unsafe.Add(ref f0, ins.A));
                    long index = Unsafe.Add(ref f0, ins.B).I;
                    if ((ulong)index >= (ulong)f.Length)
                        throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                    Unsafe.Add(ref f0, ins.A).R = f;
                    Unsafe.Add(ref f0, ins.A).I = index;
                    break;
                }
                case Op.InlineArraySpan:
                {
                    var f = Fields(ref Unsafe.Add(ref f0, ins.A));
                    ((SpanMakers.FromSlotsMaker)ins.X!)(ref Unsafe.Add(ref f0, ins.A), f, (int)Unsafe.Add(ref f0, ins.B).I);
                    break;
                }
                case Op.ConstSpan:
                {
                    var (maker, data) = ((SpanMakers.FromDataMaker, byte[]))ins.X!;
                    maker(ref Unsafe.Add(ref f0, ins.A), data);
                    break;
                }
                // Added after the others: a case added in the middle moves the machine code of every
                // case after it, which has made unrelated kernels several per cent slower.
                case Op.RetAddI4K:
                {
                    ref Frame f = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_frames), _depth - 1); // TopFrame written out, as below
                    Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(f.RetStack), f.RetIndex).I = (int)(Unsafe.Add(ref f0, ins.A).I + ins.K);
                    goto leaveFrame;
                }
                // The mask is the constant in C, widened with its sign, so a mask of -1 tests the
                // full 64 bits.
                case Op.BrTrueAndK: if ((Unsafe.Add(ref f0, ins.A).I & ins.C) != 0) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.BrFalseAndK: if ((Unsafe.Add(ref f0, ins.A).I & ins.C) == 0) pc = ref Unsafe.Add(ref code0, (int)ins.K); break;
                case Op.LdElemStr: { var v = Arrays.StringsForReading(Unsafe.Add(ref f0, ins.B).R)[Unsafe.Add(ref f0, ins.C).I]; Unsafe.Add(ref f0, ins.A).R = v; } break;
                case Op.HostFence: _epoch.AdvanceOutOfLine(); break;
                case Op.LdElemaBox: ElementAddressAndBox(ref f0, ins.A, ins.B, ins.C, (int)ins.K, _epoch.Value); break;
                case Op.SqrtR4: Unsafe.Add(ref f0, ins.A).D = (float)Math.Sqrt(Unsafe.Add(ref f0, ins.B).D); break;
                case Op.FldAddR4K: case Op.FldSubR4K: case Op.FldAddRK: case Op.FldSubRK: case Op.MulR4FldK: case Op.MulRFldK: case Op.LdFldAddI4K:
                case Op.FldAddMulR4K: case Op.FldSubMulR4K: case Op.FldAddMulRK: case Op.FldSubMulRK:
                case Op.FldAddFldMulR4K: case Op.FldSubFldMulR4K: case Op.FldAddFldMulRK: case Op.FldSubFldMulRK:
                case Op.AddRFldLeft: case Op.SubRFldLeft: case Op.MulRFldLeft: case Op.DivRFldLeft:
                case Op.AddR4FldLeft: case Op.SubR4FldLeft: case Op.MulR4FldLeft: case Op.DivR4FldLeft:
                    // These opcodes share one call, and FieldForm switches on the opcode again. A
                    // new form has to be added to the list here and in that method, otherwise it
                    // ends in the default case of one of them.
                    FieldForm(ref f0, ref ins);
                    break;
                case Op.LdElemaFldI: Unsafe.Add(ref f0, ins.A).I = StructElementField(ref Unsafe.Add(ref f0, ins.B), ref Unsafe.Add(ref f0, ins.C), (int)ins.K); break;
                case Op.DictCountK: Unsafe.As<DictionaryAccess>(ins.X!).Count(ref Unsafe.Add(ref f0, ins.A), ref Unsafe.Add(ref f0, ins.B), ref Unsafe.Add(ref f0, ins.C), (int)ins.K); break;
                case Op.Unsupported:
                    throw ErrorSite.Raise(ins.X);
                default:
                    throw ScriptErrors.Internal(Where(_frames[_depth - 1].Body, Index(ref code0, ref pc) - 1), $"the dispatch loop has no case for {ins.Op}");
            }
            // Ordinary instructions leave the switch with break and go round again from here. The
            // two blocks below are reached by goto alone; without this continue, an ordinary
            // instruction would run into the return sequence.
            continue;
        leaveFrame:
            {
                ref Frame f = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_frames), _depth - 1); // TopFrame written out, as the frame switch below
                // Decided before the frame is popped, since popping changes _depth.
                bool last = _depth - 1 == _loopBase;
                // The common return (no stackalloc blocks, same chunk, not a constructor) only
                // restores the caller's stack top.
                if (f.Memory is null && f.CallerChunk == _chunkIndex && !f.HasNewObj)
                {
                    _depth--;
                    _top = f.CallerTop;
                }
                else
                {
                    PopFrame();
                }
                // The run's base frame has returned and its result is already in place. RunLoop
                // sees no rethrow and ends the loop.
                if (last)
                    return;
                ref Frame caller = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_frames), _depth - 1); // TopFrame written out, as the frame switch below
                // Written out rather than through CodeOf/BaseOf: the JIT's inlining budget for this
                // method runs out before its last call sites, and these are the hottest.
                code0 = ref MemoryMarshal.GetArrayDataReference(caller.Body.Code);
                f0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(caller.Stack), caller.Bp);
                // Resumes after the call instruction, because the call stored the index following
                // itself. A call instruction that omitted the store would resume at an older
                // position.
                pc = ref Unsafe.Add(ref code0, caller.Ip);
                continue;
            }
        enter:
            {
                // The top frame is now the one just pushed. Its code starts at index 0, and the
                // caller's references need no saving: they are rebuilt from its frame on return.
                ref Frame callee = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_frames), _depth - 1); // TopFrame written out, as the frame switch below
                code0 = ref MemoryMarshal.GetArrayDataReference(callee.Body.Code);
                f0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(callee.Stack), callee.Bp);
                pc = ref code0;
            }
        }
    }

    /// <summary>A register of the top frame gets a copy of a struct value: into the box it owns
    /// when that has the value's type, else in a new box of its own. Never inlined: the in-place
    /// copy inlined into the dispatch loop kept its references in frame temporaries that every
    /// entry to the loop zeroes.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CopyToRegister(int register, object? value)
    {
        // The slot is handed on as array and index, because whether its present box belongs to it
        // depends on that position.
        ref Frame f = ref _frames[_depth - 1];
        ValueSlots.Copy(f.Stack, f.Bp + register, value);
    }

    /// <summary>A register of the top frame gets the default value of a struct type (in the box
    /// it owns when it has one of that type).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DefaultInRegister(RtType type, int register)
    {
        ref Frame f = ref _frames[_depth - 1];
        // Also used for types that are no structs, such as a generic parameter that turned out to
        // be int. Those have no box to reuse and get their zero or null straight in the slot.
        if (type.Kind is SlotKind.ScriptStruct or SlotKind.HostStruct)
            ValueSlots.Default(type, f.Stack, f.Bp + register);
        else
            Values.InitDefault(type, ref f.Stack[f.Bp + register]);
    }

    /// <summary>The running frame, without a bounds check: the dispatch loop always has one
    /// (depth at least 1), and the frame array is never shorter than the depth.</summary>
    private ref Frame TopFrame
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_frames), _depth - 1);
    }

    /// <summary>
    /// Gives a reference to instruction 0 without touching it. The translator's closing instruction
    /// ensures that there is at least one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Instr CodeOf(ref Frame frame) => ref MemoryMarshal.GetArrayDataReference(frame.Body.Code);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Slot BaseOf(ref Frame frame) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(frame.Stack), frame.Bp);

    /// <summary>A byte offset added to a pointer: as it is for an address, in elements (of K
    /// bytes) for a managed pointer into slots, where each element has a slot (fixed-size buffers).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long PointerOffset(object? container, long bytes, long elementSize) => container is Slot[] ? bytes / elementSize : bytes;

    /// <summary>The index of an instruction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Index(ref Instr code0, ref Instr pc) => (int)((nuint)Unsafe.ByteOffset(ref code0, ref pc) / (nuint)Unsafe.SizeOf<Instr>());

    /// <summary>The static fields of the script type in an instruction's operand, once its type
    /// initializer has run.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Slot[] StaticsOf(object? type)
    {
        // Once the initializer is done this is one flag test and a field read, so it stays inline.
        // The rare first access goes to the separate method.
        var t = Unsafe.As<ScriptType>(type!);
        return t.InitDone ? t.StaticSlots : StaticsAfterInit(t);
    }

    /// <summary>Runs a type initializer for a static field access, the position stored first for
    /// the initializer's frames. Out of line: the dispatch loop keeps no reference across it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Slot[] StaticsAfterInit(ScriptType t)
    {
        // This helper is not given the instruction pointer, so it takes the position from _next,
        // which the loop stored when it fetched the instruction. This must happen before the
        // initializer starts, as a nested loop changes _next while it runs.
        SyncedTop((int)(_next / Unsafe.SizeOf<Instr>()));
        t.EnsureInitialized(this);
        return t.StaticSlots;
    }

    /// <summary>Stores the position in the top frame before something that may run script code
    /// of its own (a type initializer, a handler) or read the frames (a host call), and gives
    /// that frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Frame SyncedTop(int ip)
    {
        // The reference is good until the frame array is replaced, so callers use it for the
        // access at hand and do not keep it across code that may push frames.
        ref Frame top = ref _frames[_depth - 1];
        top.Ip = ip;
        return ref top;
    }

    /// <summary>stackalloc: a zeroed native block that lives until the frame returns.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private long Localloc(long size) => (_frames[_depth - 1].Memory ??= new FrameMemory()).Allocate(size);

    /// <summary>Resolves a virtual call for a script receiver type and fills the inline cache.</summary>
    private static ScriptMethod? Resolve(CallSite site, ScriptType type)
    {
        // A site that alternates between two receiver types finds the other one here, without
        // resolving or allocating again.
        if (site.Previous is { } previous && ReferenceEquals(previous.Type, type))
            return previous.Target;
        // The result is null when the implementation is not a script method. That outcome is
        // cached below like a real one, and the caller then takes the host stub.
        var target = type.ResolveVirtual(site.Declared) as ScriptMethod;
        // Falls back to the declared method itself if it has a body and there is no host stub to
        // use. An abstract one is left as null, so that the caller reports the missing
        // implementation.
        if (target is null && site.Declared is ScriptMethod { IsAbstract: false } declared && site.HostStub is null)
            target = declared;
        // The newest type goes to the front and the older entry moves back. After receivers A then
        // B, Cache holds B and Previous holds A, and both hit from then on; a third type C pushes
        // A out.
        site.Previous = site.Cache;
        site.Cache = new CallSite.CacheEntry(type, target);
        return target;
    }

    /// <summary>
    /// Made as a ScriptExecutionException, which Search declines as uncatchable: the script's own
    /// handlers do not see it and its finally blocks do not run.
    /// </summary>
    private static ScriptExecutionException NoImplementation(CallSite site, object receiver) =>
        new($"{Values.TypeName(receiver)} does not implement {site.Declared}");

    /// <summary>float32 arithmetic with fields of struct values as operands (AddR4FF...): one
    /// call of its own, so that its twelve forms add no locals to the dispatch method.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FieldArithmetic(ref Slot f0, in Instr ins)
    {
        // The form number relies on the order of the opcodes: four operations with both operands
        // in fields, then four with the left one, then four with the right one. MulR4FR is 6: the
        // second group, and 6 & 3 = 2 selects the product. Reordering the enum would silently
        // change the arithmetic.
        int form = ins.Op - Op.AddR4FF;
        double x, y;
        if (form < 4)
        {
            // With two fields to name, K is split: its low 32 bits index B's fields and its high
            // 32 bits C's. K = (2 << 32) | 1 reads field 1 of B and field 2 of C.
            x = Fields(ref Unsafe.Add(ref f0, ins.B))[(int)ins.K].D;
            y = Fields(ref Unsafe.Add(ref f0, ins.C))[(int)(ins.K >> 32)].D;
        }
        else if (form < 8)
        {
            x = Fields(ref Unsafe.Add(ref f0, ins.B))[(int)ins.K].D;
            y = Unsafe.Add(ref f0, ins.C).D;
        }
        else
        {
            // In this group K indexes a field of C, while in the group before it indexes one of B.
            x = Unsafe.Add(ref f0, ins.B).D;
            y = Fields(ref Unsafe.Add(ref f0, ins.C))[(int)ins.K].D;
        }
        Unsafe.Add(ref f0, ins.A).D = (form & 3) switch
        {
            0 => (float)(x + y),
            1 => (float)(x - y),
            2 => (float)(x * y),
            _ => (float)(x / y),
        };
    }

    /// <summary>The number halves of n registers (or fields) from src on go to dst on (a struct
    /// variable kept in registers, see Translator.Scalars); a call of its own, so that the loop
    /// adds no locals to the dispatch method.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MoveNumbers(ref Slot dst, ref Slot src, int n)
    {
        // Copies upwards without bounds checks, so both ranges must lie within their arrays. If
        // they overlap, the target has to start below the source: with source 3, target 4 and n =
        // 2, the second step would read the value just written to 4.
        for (int i = 0; i < n; i++)
            Unsafe.Add(ref dst, i).I = Unsafe.Add(ref src, i).I;
    }

    /// <summary>The instance fields of the object, struct value or struct pointer in a slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Slot[] Fields(ref Slot x) => x.R is ScriptObject so ? so.Fields : FieldsSlow(ref x);

    /// <summary>LdElemaBox: the address of a script struct element for writing (as LdElema of
    /// mode 2) into register A, and the element's box into register K. Out of line: its locals
    /// would otherwise enlarge the dispatch loop's frame, which every entry zeroes.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ElementAddressAndBox(ref Slot f0, int address, int arrayRegister, int indexRegister, int boxRegister, long epoch)
    {
        var array = (Array)Unsafe.Add(ref f0, arrayRegister).R!;
        long index = Unsafe.Add(ref f0, indexRegister).I;
        if ((ulong)index >= (ulong)array.Length)
            throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        // Has to come before the box is read, because making the element its array's own can put a
        // different box there.
        Arrays.OwnElement(array, index, epoch);
        ref Slot a = ref Unsafe.Add(ref f0, address);
        a.R = array;
        a.I = index;
        // Anything but the element's box (an element host code left null) stays the address.
        Unsafe.Add(ref f0, boxRegister) = array is object?[] elements && elements[index] is ScriptObject box ? new Slot { R = box, I = -1 } : a;
    }

    /// <summary>A number field of a script struct element: of its box, of an instance of the
    /// struct's generated host class, or 0 for null (host code cleared the element, which reads
    /// as the default value). Out of line, to keep the dispatch loop's frame small.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long StructElementField(ref Slot array, ref Slot index, int field)
    {
        // A read needs no OwnElement, since nothing is changed through the box.
        object? element = Arrays.Exact<object?>(array.R)[index.I];
        return element is ScriptObject box ? box.Fields[field].I : element is null ? 0 : FieldsOf(element)[field].I;
    }

    /// <summary>The instance fields of an object taken from an array element (null raises
    /// NullReferenceException).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Slot[] FieldsOf(object? element)
    {
        // Puts the object in a temporary slot, so that the cases for script objects, null and
        // foreign types are decided in FieldsSlow alone.
        var x = new Slot { R = element };
        return FieldsSlow(ref x);
    }

    /// <summary>An int32 element (of an int[], or of an array that shares its instructions: uint[],
    /// enums of 4 bytes) by a register's index, with the array's null and bounds checks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    // Register numbers rather than references: the array check may call out, and a reference
    // computed before a call is kept in the dispatch frame, which every entry then zeroes.
    private static ref int ElementI4(ref Slot f0, int array, int index) =>
        ref Unsafe.As<int[]>(Arrays.Check<int>(Unsafe.Add(ref f0, array).R))[Unsafe.Add(ref f0, index).I];

    /// <summary>Copies a slot between two places whose addresses are known first: an array
    /// element assigned a slot directly has the slot copied into a frame temporary before the
    /// bounds check, and every such temporary is zeroed on each entry to the dispatch loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(ref Slot dst, ref Slot src) => dst = src;

    /// <summary>
    /// Finds field storage for whatever Fields does not recognise directly: host class instances
    /// with script fields, the addresses made by LdLoca, LdFlda and LdElema, inline arrays and
    /// reference cells. The array returned is the live storage, so writes to it change the object
    /// or struct itself.
    /// </summary>
    private static Slot[] FieldsSlow(ref Slot x)
    {
        // The address of a struct element that owns its box in an array host code has never been
        // handed: the box is the element's for good (see Arrays.OwnElement).
        if (x.R is { } r && r.GetType() == typeof(object[]) && (ulong)x.I < (ulong)Unsafe.As<object?[]>(r).Length &&
            Unsafe.As<object?[]>(r)[x.I] is ScriptObject owned && Arrays.MayChangeInPlace(owned, r, x.I, HostEpoch.Unseen))
            return owned.Fields;
        switch (x.R)
        {
            case IScriptObject so: return so.Fields;
            // The address of a slot that holds a struct: the lookup is repeated on that slot, so
            // it finds the struct's box, or follows a further address stored there.
            case Slot[] slots: return Fields(ref slots[x.I]);
            case InlineArrayBox inline: return inline.Elements;
            case object?[] array when x.I >= 0 && x.I < array.Length && array[x.I] is IScriptObject e:
                // An element address may have been kept across host calls: the element is checked
                // again at each access, as at ldelema.
                if (e.ScriptType.Kind != SlotKind.ScriptStruct)
                    return e.Fields;
                // This method is static and cannot use the interpreter's _epoch, so it takes the
                // epoch of the current thread.
                Arrays.OwnElement(array, x.I, HostEpoch.OfThread.Value);
                // The element is read again and not taken from e, since OwnElement may have
                // replaced it; the fields of the earlier box would then be the wrong ones to write
                // to.
                return ((IScriptObject)array[x.I]!).Fields;
            case RefCell cell when cell.Load() is IScriptObject c: return c.Fields;
            // Also reached for an unmanaged address, whose reference half is null. The
            // instructions that work on native structs therefore test for that before they call
            // Fields.
            case null: throw new NullReferenceException();
            default: throw new InvalidCastException($"{x.R.GetType().Name} has no script fields");
        }
    }

    /// <summary>
    /// Builds the location text for error messages. It takes an index into the translated code and
    /// maps it back to an IL offset, printed with at least four hexadecimal digits: offset 26
    /// appears as IL_001A.
    /// </summary>
    internal static string Where(CompiledBody body, int index) =>
        $"{body.Method.Owner.Module.Name}: {body.Method} at IL_{body.IlOffsetOf(index):X4}";
}
