using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using System.Reflection.Metadata.Ecma335;
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

// Calls, object creation, fields, array elements and tokens.
internal sealed partial class Translator
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TranslateCall(RtMethod method, bool isVirtual, CilInstruction ins)
    {
        var constrained = _constrained;
        _constrained = default;
        int n = method.ArgCount;
        if (_depth < n)
            throw new BadImageFormatException($"call to {method} needs {n} arguments, the stack holds {_depth}");
        int baseDepth = _depth - n;
        int a = R(baseDepth);
        // Coerce arguments to the parameter types (float32 rounding, narrowing).
        for (int i = 0; i < method.Params.Length; i++)
        {
            var e = _stack[baseDepth + (method.IsStatic ? 0 : 1) + i];
            int reg = R(baseDepth + (method.IsStatic ? 0 : 1) + i);
            if (method.Params[i].Prim == Prim.R4 && e.Kind == SlotKind.R8 && !IsSingle(e))
                Emit(Op.ConvR4, reg, reg);
        }
        _depth = baseDepth;

        if (!constrained.IsNil)
        {
            var constraint = _module.ResolveType(constrained, _context);
            if (TranslateConstrained(constraint, method, a))
            {
                PushReturn(method, a);
                return;
            }
        }
        if (Intrinsics.TryTranslate(this, method, a))
        {
            return;
        }
        switch (method)
        {
            case ScriptMethod { Owner.IsDelegate: true, Name: "Invoke" } invoke:
                var hostInvoke = DelegateFactory.HostDelegateType(invoke.Owner).GetMethod("Invoke")!;
                Emit(Op.CallDelegate, a, Operand(a), x: new DelegateSite(Stubs.For(hostInvoke, virtualCall: true)));
                break;
            case ScriptMethod { Owner.IsDelegate: true } other:
                Unsupported($"{other.Name} on a script delegate type");
                break;
            case ScriptMethod sm:
                if (isVirtual && sm.IsVirtual && !IsSealedTarget(sm))
                    Emit(Op.CallVirt, a, x: new CallSite(sm));
                else if (!TryInline(sm, a, nullCheck: isVirtual && !sm.IsStatic))
                    Emit(Op.Call, a, c: isVirtual && !sm.IsStatic ? 1 : 0, x: sm);
                break;
            case HostMethod hm when _module.Domain.Configuration.RedirectedCall(hm) is { } redirected:
                Emit(Op.CallHost, a, x: redirected);
                break;
            case HostMethod { IsConstructor: true } baseCtor when IsAdaptedBaseConstructor(baseCtor):
                // The host part of an adapted script object is its companion, made by the
                // adaptor: the script constructor's call of the host base constructor does nothing.
                Emit(Op.Nop, a);
                break;
            case HostMethod { Method: MethodInfo info } hm when !isVirtual && TryCallValueOperation(hm, info, a):
                return;
            case HostMethod hm when TryStructListAccess(hm, a):
                return;
            case HostMethod hm when TryCollectionAccess(hm, a):
                break;
            case HostMethod hm:
                if (IsDelegateInvoke(hm))
                    Emit(Op.CallDelegate, a, Operand(a), x: new DelegateSite(Stubs.For(hm, virtualCall: true)));
                else if (isVirtual && hm.IsVirtual && MayBeScriptObject(hm))
                    Emit(Op.CallVirt, a, x: new CallSite(hm) { HostStub = Stubs.For(hm, virtualCall: true) });
                else
                    Emit(Op.CallHost, a, x: Stubs.For(hm, virtualCall: isVirtual));
                OwnByRefResults(hm, a, n);
                break;
        }
        PushReturn(method, a);
    }

    /// <summary>A static method of a host struct on one or two values (an operator): one
    /// instruction reads the operands where they are (a variable just loaded for it is read in
    /// place) and writes the result; a path the host registered for the method is kept.</summary>
    private bool TryCallValueOperation(HostMethod hm, MethodInfo info, int a)
    {
        if (_module.Domain.Configuration.HasDirectCall(info) || Redirections.Find(info, virtualCall: false) is not null ||
            ValueOperation.For(info) is not { } operation)
            return false;
        bool binary = hm.Params.Length == 2;
        int rb = binary ? Operand(a + 1, deepest: false, readsOnly: true) : 0;
        int ra = Operand(a, readsOnly: true);
        if (!(binary && operation is IFoldableOperation foldable && (FoldConstant(foldable, a, ra, rb) || FoldProduct(foldable, a, ra, rb))))
            Emit(Op.CallValueOp, a, ra, binary ? rb : ra, x: operation);
        Push(hm.Return);
        return true;
    }

    /// <summary>The last instruction, when the peepholes may change it: it comes from an earlier
    /// IL instruction, neither is a branch target, and it is above the peephole floor.</summary>
    private Instr? FoldableLast()
    {
        int n = _code.Count;
        if (n == 0 || n <= _peepholeFloor || IsBoundary(_currentIl) || _ilOffsets[n - 1] == _currentIl || IsBoundary(_ilOffsets[n - 1]))
            return null;
        return _code[n - 1];
    }

    /// <summary><c>v * k</c>, <c>v / k</c> with k a constant just loaded into the stack register
    /// of the operand: the constant goes into the operation.</summary>
    private bool FoldConstant(IFoldableOperation foldable, int a, int ra, int rb)
    {
        if (FoldableLast() is not { Op: Op.LdcR } load || load.A != rb || rb < _evalBase || ra == rb ||
            foldable.WithConstant((float)BitConverter.Int64BitsToDouble(load.K)) is not { } folded)
            return false;
        RemoveInstruction(_code.Count - 1);
        Emit(Op.CallValueOp, a, ra, ra, x: folded);
        return true;
    }

    /// <summary><c>p + v * k</c>, <c>p - v * k</c> (either order), the product computed into a
    /// stack register by the instruction just before: one instruction reading p and v.</summary>
    private bool FoldProduct(IFoldableOperation foldable, int a, int ra, int rb)
    {
        if (FoldableLast() is not { Op: Op.CallValueOp, X: ValueOperation product } multiply || ra == rb ||
            (multiply.A != ra && multiply.A != rb) || multiply.A < _evalBase || multiply.B == multiply.A)
            return false;
        bool productFirst = multiply.A == ra;
        if (foldable.WithProduct(product, productFirst) is not { } folded)
            return false;
        _code[^1] = new Instr { Op = Op.CallValueOp, A = a, B = productFirst ? rb : ra, C = multiply.B, X = folded };
        return true;
    }

    /// <summary>A host method writes a script struct through a by-reference parameter (out V of
    /// Dictionary.TryGetValue) as the box it stores: the variable gets its own copy of it. The
    /// pointers are still in their registers after the call (only register a takes the result).</summary>
    private void OwnByRefResults(HostMethod hm, int a, int argCount)
    {
        // Register a holds "this" for an instance method, so the first parameter is then in a + 1.
        int first = hm.IsStatic ? 0 : 1;
        for (int i = 0; i < hm.Params.Length; i++)
        {
            // For dictionary.TryGetValue(key, out v) with a = 5, "this" is in 5, key in 6 and the
            // pointer in 7. The bool result overwrites only 5, so the pointer in 7 is still
            // usable.
            int register = a + first + i;
            // Only managed pointers to script structs need the copy. A pointer that was in
            // register a itself is gone once the method has returned a value, so it must not be
            // read through here.
            if (hm.Params[i] is not PointerType { IsManaged: true, Element.Kind: SlotKind.ScriptStruct } byRef ||
                (register == a && hm.Return.Kind != SlotKind.Void))
                continue;
            // The first register above the arguments, 8 in the example above, holds the struct
            // between the load and the store through the same pointer.
            int scratch = a + argCount;
            Emit(Op.LdInd, scratch, register, x: byRef.Element);
            Emit(Op.StInd, register, scratch, x: byRef.Element);
        }
    }

    private HostStubs Stubs => _module.Domain.Stubs;

    /// <summary>list[i], list[i] = v and list.Count of a host List&lt;T&gt;, and d[k], d[k] = v,
    /// d.TryGetValue(k, out local) and d.ContainsKey(k) of a host Dictionary&lt;TKey, TValue&gt;, of
    /// numbers or classes (loops over lists, string-keyed tables): one instruction over the
    /// registers the values are in, instead of moving them into place for a host call. The
    /// members are not virtual, so a call and a callvirt mean the same; a host registration for
    /// the member keeps its path.</summary>
    private bool TryCollectionAccess(HostMethod hm, int a)
    {
        var declaring = hm.Method.DeclaringType;
        if (declaring is not { IsGenericType: true, ContainsGenericParameters: false } || hm.Method.IsStatic ||
            _module.Domain.Configuration.DirectCall(hm.Method, newObj: false) is not null)
            return false;
        var definition = declaring.GetGenericTypeDefinition();
        // Script structs erase to object, but their values are copied on the way in and out.
        if (!SlotHoldsAsIs(hm.Return) || !Array.TrueForAll(hm.Params, SlotHoldsAsIs))
            return false;
        var types = declaring.GetGenericArguments();
        if (definition == typeof(List<>))
        {
            var op = (hm.Name, hm.Params.Length) switch
            {
                ("get_Item", 1) => Op.ListGet,
                ("set_Item", 2) => Op.ListSet,
                ("get_Count", 0) => Op.ListCount,
                _ => Op.Nop,
            };
            if (op == Op.Nop || ListAccess.For(types[0]) is not { } list)
                return false;
            EmitCollectionAccess(op, a, hm.Params.Length, list);
            return true;
        }
        if (definition == typeof(Dictionary<,>))
        {
            var op = (hm.Name, hm.Params.Length) switch
            {
                ("get_Item", 1) => Op.DictGet,
                ("set_Item", 2) => Op.DictSet,
                ("TryGetValue", 2) => Op.DictTryGet,
                ("ContainsKey", 1) => Op.DictContains,
                _ => Op.Nop,
            };
            if (op == Op.Nop || DictionaryAccess.For(types[0], types[1]) is not { } dictionary)
                return false;
            if (op == Op.DictTryGet)
            {
                // The out argument is mostly the address of a variable just taken: the value goes straight there.
                int variable = TakeVariableAddress(a + 2);
                if (variable < 0)
                    return false;
                int key = Operand(a + 1, deepest: false);
                Emit(Op.DictTryGet, a, Operand(a), key, k: variable, x: dictionary);
                return true;
            }
            EmitCollectionAccess(op, a, hm.Params.Length, dictionary);
            if (op == Op.DictSet && types[1] == typeof(int) && (types[0] == typeof(string) || types[0].IsPrimitive))
                TryFuseCount(a);
            return true;
        }
        return false;
    }

    /// <summary>d.TryGetValue(k, out c); d[k] = c + K (counting): the three instructions just
    /// emitted become one that finds the entry once. The flag TryGetValue returned and the sum
    /// must be stack registers the set consumed (nothing reads them after), the variable is no
    /// stack register, the dictionary and key registers are the same in both calls and written
    /// by neither, and no instruction after the TryGetValue call is a branch target or a region
    /// boundary. The fused instruction reports its faults at the TryGetValue call, where both
    /// the ones it can raise (a null dictionary or key) arise natively.</summary>
    private void TryFuseCount(int a)
    {
        int n = _code.Count;
        if (n - 3 < _peepholeFloor)
            return;
        var get = _code[n - 3];
        var add = _code[n - 2];
        var set = _code[n - 1];
        int variable = (int)get.K;
        if (get.Op != Op.DictTryGet || add.Op != Op.AddI4K || !ReferenceEquals(get.X, set.X) ||
            add.B != variable || add.A != set.C || set.A != get.B || set.B != get.C ||
            get.A < a || add.A < a || a < _evalBase || variable >= _evalBase || add.K != (int)add.K)
            return;
        int[] written = [get.A, variable, add.A];
        if (Array.IndexOf(written, get.B) >= 0 || Array.IndexOf(written, get.C) >= 0 || !NoBoundaryFrom(_ilOffsets[n - 3] + 1))
            return;
        RemoveInstruction(n - 1);
        RemoveInstruction(n - 2);
        _code[n - 3] = new Instr { Op = Op.DictCountK, A = variable, B = get.B, C = get.C, K = add.K, X = get.X };
    }

    /// <summary>list[i] and list[i] = v of a host List&lt;T&gt; of a script struct: one instruction
    /// that copies the value out of or into the list (the result needs no copy of its own, and
    /// a stored variable is read where it is).</summary>
    private bool TryStructListAccess(HostMethod hm, int a)
    {
        var declaring = hm.Method.DeclaringType;
        if (declaring is not { IsGenericType: true, ContainsGenericParameters: false } || declaring.GetGenericTypeDefinition() != typeof(List<>) ||
            StructListOperation(hm) is not var (op, element) || _module.Domain.Configuration.DirectCall(hm.Method, newObj: false) is not null)
            return false;
        var access = new StructListAccess(element);
        if (op == Op.ListSetV)
        {
            int value = Operand(a + 2, deepest: false, readsOnly: true);
            int index = Operand(a + 1, deepest: false);
            Emit(op, Operand(a), index, value, x: access);
            return true;
        }
        int at = Operand(a + 1, deepest: false);
        Emit(op, a, Operand(a), at, x: access);
        Push(element);
        return true;
    }

    /// <summary>The indexer of a List&lt;T&gt; of a script struct (one without a generated host
    /// class): its instruction and the struct type, or null for any other member.</summary>
    private static (Op Op, ScriptType Element)? StructListOperation(HostMethod hm) => (hm.Name, hm.Params) switch
    {
        ("get_Item", [{ Kind: SlotKind.I4 }]) when hm.Return is ScriptType { Kind: SlotKind.ScriptStruct, NeedsProxy: false } st => (Op.ListGetV, st),
        ("set_Item", [{ Kind: SlotKind.I4 }, ScriptType { Kind: SlotKind.ScriptStruct, NeedsProxy: false } st]) => (Op.ListSetV, st),
        _ => null,
    };

    /// <summary>Values of the type (or the pointee of a by-reference parameter) are numbers or
    /// references, which slots hold as they are.</summary>
    private static bool SlotHoldsAsIs(RtType t) =>
        t is PointerType { IsManaged: true } p ? SlotHoldsAsIs(p.Element) : t.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R8 or SlotKind.Ref or SlotKind.Void;

    /// <summary>A collection instruction over the receiver at register a and its arguments after
    /// it: a getter writes register a, a setter takes receiver, index and value.</summary>
    private void EmitCollectionAccess(Op op, int a, int arguments, object access)
    {
        if (arguments == 2)
        {
            int value = Operand(a + 2, deepest: false);
            int index = Operand(a + 1, deepest: false);
            Emit(op, Operand(a), index, value, x: access);
        }
        else if (arguments == 1)
        {
            int index = Operand(a + 1, deepest: false);
            Emit(op, a, Operand(a), index, x: access);
        }
        else
        {
            Emit(op, a, Operand(a), x: access);
        }
    }

    /// <summary>A constructor of a host class called on "this" from a constructor of a script
    /// class whose instances are plain script objects with a host companion.</summary>
    private bool IsAdaptedBaseConstructor(HostMethod ctor) =>
        _method.IsConstructor && !_method.IsStatic && _method.Owner.Adaptor is not null &&
        ctor.Method.DeclaringType is { } d && d.IsAssignableFrom(_method.Owner.HostBase ?? typeof(object));

    /// <summary>
    /// Must run after _depth has been lowered to the base of the arguments, because Push then
    /// describes register a, where the call left its result. A void method pushes nothing, and only
    /// host results need their struct ownership settled first.
    /// </summary>
    private void PushReturn(RtMethod method, int a)
    {
        if (method.Return.Kind == SlotKind.Void)
            return;
        if (method is HostMethod)
            EmitHostResult(method.Return, a);
        Push(method.Return);
    }

    /// <summary>A struct that host code just wrote into register a: a script struct is the box
    /// host code stores (a list element), so the script gets its own copy; a host struct's box
    /// is new or the register's own, and the register keeps it for its next result.</summary>
    private void EmitHostResult(RtType type, int a)
    {
        // Source and target are the same register on purpose: MovV replaces the box that host code
        // may still hold with a copy, so script changes to the struct do not reach the host's
        // element.
        if (type.Kind == SlotKind.ScriptStruct)
            Emit(Op.MovV, a, a);
        else if (type.Kind == SlotKind.HostStruct)
            Emit(Op.ClaimV, a);
    }

    /// <summary>
    /// A final method cannot be overridden, so it can be called directly. Interface methods are
    /// excluded because the implementation still depends on the receiver. The test looks at the
    /// method only, so a non-final virtual method of a sealed class still goes through CallVirt.
    /// </summary>
    private static bool IsSealedTarget(ScriptMethod m) =>
        (m.Attributes & MethodAttributes.Final) != 0 && !m.Owner.IsInterface;

    private static bool IsDelegateInvoke(HostMethod hm) =>
        hm.Method.Name == "Invoke" && hm.Method.DeclaringType is { } t && typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate);

    /// <summary>Could the receiver be a script object that overrides or implements the host method?</summary>
    private static bool MayBeScriptObject(HostMethod hm)
    {
        // No class can derive from a sealed type or a value type, so the receiver cannot be a
        // script object and the direct host call is enough.
        var t = hm.Method.DeclaringType!;
        return !t.IsSealed && !t.IsValueType;
    }

    /// <summary>constrained. T callvirt M with a pointer to T as this (ECMA-335 III.2.1).</summary>
    private bool TranslateConstrained(RtType constraint, RtMethod method, int a)
    {
        if (constraint.Kind == SlotKind.Ref)
        {
            // A reference type: dereference the pointer and make an ordinary virtual call.
            Emit(Op.LdInd, a, a, x: constraint);
            return false;
        }
        if (constraint is ScriptType st && !st.IsEnum)
        {
            var impl = st.ResolveVirtual(method);
            if (impl is ScriptMethod sm && sm.Owner == st)
            {
                Emit(Op.Call, a, x: sm);
                return true;
            }
        }
        else if (constraint is HostType { Prim: Prim.I4 or Prim.U4 or Prim.I8 or Prim.U8 or Prim.I or Prim.U } integer && method is HostMethod { Name: "CompareTo" } compare &&
            compare.Params.Length == 1 && compare.Params[0].Erased == integer.Erased && integer.Erased.IsPrimitive)
        {
            // x.CompareTo(y) on a 32- or 64-bit integer type argument (Max<T> where T : IComparable<T>;
            // the narrower types return the difference instead of -1, 0, 1): a
            // comparison instruction instead of a host call.
            // The receiver is mostly the address of a variable just taken (ldloca): the variable is compared itself.
            int other = Operand(a + 1, deepest: false);
            int self = TakeVariableAddress(a);
            if (self < 0)
            {
                Emit(Op.LdInd, a, a, x: constraint);
                self = a;
            }
            Emit(integer.Prim is Prim.I4 or Prim.I8 or Prim.I ? Op.CompareI : Op.CompareUnI, a, self, other);
            return true;
        }
        else if (constraint is HostType ht && method is HostMethod hm && FindValueTypeImplementation(ht.Type, hm.Method) is { } implementation)
        {
            var stubMethod = new HostMethod(implementation, ht, method.Params, method.Return);
            Emit(Op.CallHost, a, x: Stubs.For(stubMethod, virtualCall: false));
            return true;
        }
        // Not implemented by the value type itself: box it and call the inherited method.
        Emit(Op.LdInd, a, a, x: constraint);
        Emit(Op.Box, a, a, x: constraint);
        if (method is HostMethod { Method: { Name: nameof(GetType), DeclaringType: var owner } } && owner == typeof(object))
            return false; // an intrinsic (Intrinsics.TryTranslate): the box's script type, not the erased one
        if (method is ScriptMethod m2)
            Emit(Op.CallVirt, a, x: new CallSite(m2));
        else
        {
            var h2 = (HostMethod)method;
            Emit(Op.CallVirt, a, x: new CallSite(h2) { HostStub = Stubs.For(h2, virtualCall: true) });
        }
        return true;
    }

    /// <summary>"return x + k" of an int32 (small lambdas, overrides, accessors): the sum just
    /// computed into the stack register returned becomes part of the return.</summary>
    private bool TryFuseReturnedSum(int result)
    {
        if (result < _evalBase || FoldableLast() is not { Op: Op.AddI4K } sum || sum.A != result)
            return false;
        _code[^1] = new Instr { Op = Op.RetAddI4K, A = sum.B, K = sum.K };
        return true;
    }

    /// <summary>The register whose address the last instruction took into register pointer
    /// (ldloca, ldarga), that instruction removed; -1 when the pointer came otherwise.</summary>
    private int TakeVariableAddress(int pointer)
    {
        int n = _code.Count;
        if (n == 0 || n <= _peepholeFloor || IsBoundary(_currentIl) || _code[n - 1] is not { Op: Op.LdLoca } load ||
            load.A != pointer || _ilOffsets[n - 1] == _currentIl || IsBoundary(_ilOffsets[n - 1]))
            return -1;
        RemoveInstruction(n - 1);
        return load.B;
    }

    /// <summary>The method of a host value type that implements a virtual or interface method.</summary>
    private static MethodInfo? FindValueTypeImplementation(Type valueType, MethodBase declared)
    {
        // A null result from this method tells the caller to box the value and call the method
        // virtually.
        if (!valueType.IsValueType || declared is not MethodInfo mi)
            return null;
        if (mi.DeclaringType == valueType)
            return mi;
        if (mi.DeclaringType is { IsInterface: true } iface)
        {
            // An interface map lists generic methods by their open definitions, so the search uses
            // the definition and the method found is closed again with the type arguments of the
            // call. GetInterfaceMap throws if the value type does not implement the interface.
            var def = mi.IsGenericMethod ? mi.GetGenericMethodDefinition() : mi;
            var map = valueType.GetInterfaceMap(iface);
            int i = Array.FindIndex(map.InterfaceMethods, m => m.MethodHandle == def.MethodHandle || (m.Name == def.Name && m.MetadataToken == def.MetadataToken));
            if (i < 0)
                return null;
            var target = map.TargetMethods[i];
            return mi.IsGenericMethod ? target.MakeGenericMethod(mi.GetGenericArguments()) : target;
        }
        // What remains is a virtual method of a base class. Int32 overrides ToString(), and both
        // methods have Object.ToString as base definition, so its own method is returned. A struct
        // without an override gives null, as does a method that merely hides the base one.
        var types = mi.GetParameters().Select(p => p.ParameterType).ToArray();
        var own = valueType.GetMethod(mi.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly, types);
        return own is not null && own.GetBaseDefinition() == mi.GetBaseDefinition() ? own : null;
    }

    /// <param name="arrayElement">The script element type of a multi-dimensional array being made.</param>
    private void TranslateNewObj(RtMethod ctor, ScriptType? arrayElement = null)
    {
        // Handles newobj. Unlike a call, the stack holds only the constructor's parameters and no
        // "this", so Params.Length is the full count. The new object replaces the first argument
        // in register a, or takes the next free register if there are no arguments.
        int n = ctor.Params.Length;
        if (_depth < n)
            throw new BadImageFormatException($"newobj {ctor} needs {n} arguments");
        int baseDepth = _depth - n;
        for (int i = 0; i < n; i++)
        {
            if (ctor.Params[i].Prim == Prim.R4 && _stack[baseDepth + i].Kind == SlotKind.R8 && !IsSingle(_stack[baseDepth + i]))
                Emit(Op.ConvR4, R(baseDepth + i), R(baseDepth + i));
        }
        _depth = baseDepth;
        int a = R(baseDepth);
        var type = ctor.DeclaringType;
        // Delegates of script and host types are recognised together, before the script and host
        // constructor branches, because both are created as host delegates.
        bool isDelegate = type is ScriptType { IsDelegate: true } || (type is HostType h && typeof(Delegate).IsAssignableFrom(h.Type));
        if (ctor is NullableMethod)
        {
            // new Nullable<S>(value) is the value's box itself, which nullable values share
            // freely from now on (they are never changed in place), so no slot owns it any more.
            Emit(Op.Box, a, a, x: ctor.Params[0]);
        }
        else if (isDelegate)
        {
            Emit(Op.NewDelegate, a, x: DelegateFactory.HostDelegateType(type));
        }
        else if (ctor is ScriptMethod sm)
        {
            // _depth no longer counts the arguments here. The call needs room for them and for the
            // new object: with _depth 2 and n = 3, _maxStack must be at least 6.
            if (_depth + n + 1 > _maxStack)
                throw new BadImageFormatException("evaluation stack too small for newobj");
            if (!TryInlineNewObj(sm, a, n))
                Emit(Op.NewObj, a, k: n, x: sm);
        }
        else
        {
            var make = Stubs.For((HostMethod)ctor, virtualCall: false, newObj: true);
            // Arrays of script enums use the plain host stub. Other script element types need the
            // wrapped one, which is given the element type.
            Emit(Op.NewObjHost, a, x: arrayElement is null or { IsEnum: true } ? make : Arrays.MakingScriptArray(make, arrayElement));
            EmitHostResult(type, a);
        }
        Push(type);
    }

    /// <summary>
    /// Handles calli, whose target is known only at run time: the signature token supplies just the
    /// argument count and the return type.
    /// </summary>
    private void TranslateCalli(CilInstruction ins)
    {
        var sig = _module.Reader.GetStandaloneSignature(MetadataTokens.StandaloneSignatureHandle((int)ins.Operand))
            .DecodeMethodSignature(_module.Signatures, _context);
        // An instance signature does not list "this" among its parameters, so it is counted
        // separately.
        int n = sig.ParameterTypes.Length + (sig.Header.IsInstance ? 1 : 0);
        // The function pointer lies above the arguments and must come off first. With two
        // arguments and _depth 3, fn is R(2), baseDepth becomes 0 and the result goes to R(0).
        Pop();
        int fn = R(_depth);
        int baseDepth = _depth - n;
        if (baseDepth < 0)
            throw new BadImageFormatException("calli needs more arguments than the stack holds");
        _depth = baseDepth;
        Emit(Op.CallIndirect, R(baseDepth), fn);
        if (sig.ReturnType.Kind != SlotKind.Void)
            Push(sig.ReturnType);
    }

    private void TranslateRet()
    {
        if (_method.Return.Kind == SlotKind.Void)
        {
            Emit(Op.RetVoid);
        }
        else
        {
            var e = Pop();
            EmitStoreCoercion(_method.Return, R(_depth), R(_depth), e);
            // RetV copies the struct, so it may read a variable just loaded for it in place.
            bool value = IsValue(_method.Return.Kind);
            int result = Operand(R(_depth), readsOnly: value);
            if (!IsNumber(_method.Return) || !TryFuseReturnedSum(result))
                Emit(IsNumber(_method.Return) ? Op.RetI : value ? Op.RetV : Op.Ret, result);
        }
        if (_depth != 0)
            throw new BadImageFormatException("stack not empty at ret");
    }

    private void TranslateField(ILOpCode code, object field)
    {
        switch (field)
        {
            case ScriptField sf:
                switch (code)
                {
                    case ILOpCode.Ldfld:
                    {
                        var source = Pop();
                        if (IsAddress(source))
                        {
                            int pointer = Operand(R(_depth));
                            // An element address is never null: K = 1, as for a struct value.
                            if (IsNumber(sf.Type) && IsElementRef(pointer))
                                Emit(Op.LdFldI, R(_depth), pointer, sf.Index, k: 1);
                            else if (!(IsNumber(sf.Type) && TryFuseStructElementField(pointer, sf)))
                                Emit(IsNumber(sf.Type) ? Op.LdFldPtrI : Op.LdFldPtr, R(_depth), pointer, sf.Index, k: IsValue(sf.Type.Kind) ? 1 : 0, x: new NativeLayout.Field(sf));
                        }
                        else if (Operand(R(_depth), readsOnly: true) is var from && !(IsNumber(sf.Type) && TryFuseElementField(from, sf)))
                            Emit(IsValue(sf.Type.Kind) ? Op.LdFldV : IsNumber(sf.Type) ? Op.LdFldI : Op.LdFld, R(_depth), from, sf.Index,
                                k: IsNumber(sf.Type) && source.Kind == SlotKind.ScriptStruct ? 1 : 0);
                        Push(sf.Type); return;
                    }
                    case ILOpCode.Ldflda:
                        if (IsAddress(Pop()))
                            Emit(Op.LdFldaPtr, R(_depth), R(_depth), sf.Index, x: new NativeLayout.Field(sf));
                        else
                            Emit(Op.LdFlda, R(_depth), R(_depth), sf.Index);
                        Push(SlotKind.Ptr, _types.ByRefOf(sf.Type)); return;
                    case ILOpCode.Stfld:
                    {
                        var v = Pop();
                        bool throughPointer = IsAddress(Pop());
                        EmitStoreCoercion(sf.Type, R(_depth + 1), R(_depth + 1), v);
                        // A struct field takes a copy, so a variable just loaded for it may be read in place.
                        int value = Operand(R(_depth + 1), deepest: false, readsOnly: IsValue(sf.Type.Kind));
                        int target = Operand(R(_depth));
                        if (throughPointer && !(IsNumber(sf.Type) && IsElementRef(target)))
                            Emit(IsNumber(sf.Type) ? Op.StFldPtrI : Op.StFldPtr, target, value, sf.Index, k: IsValue(sf.Type.Kind) ? 1 : 0, x: new NativeLayout.Field(sf));
                        else if (!(IsNumber(sf.Type) && (TryFuseFieldUpdate(target, value, sf) || TryFuseFieldIncrementKept(target, value, sf) ||
                            TryFuseElementFieldStore(target, value, sf))))
                            Emit(IsNumber(sf.Type) ? Op.StFldI : IsValue(sf.Type.Kind) ? Op.StFldV : Op.StFld, target, value, sf.Index);
                        return;
                    }
                    case ILOpCode.Ldsfld:
                        Emit(IsValue(sf.Type.Kind) ? Op.LdsFldV : IsNumber(sf.Type) ? Op.LdsFldI : Op.LdsFld, R(_depth), 0, sf.Index, x: sf.Owner);
                        Push(sf.Type); return;
                    case ILOpCode.Ldsflda:
                        Emit(Op.LdsFlda, R(_depth), 0, sf.Index, x: sf.Owner);
                        Push(SlotKind.Ptr, _types.ByRefOf(sf.Type)); return;
                    default:
                    {
                        var v = Pop();
                        EmitStoreCoercion(sf.Type, R(_depth), R(_depth), v);
                        Emit(IsNumber(sf.Type) ? Op.StsFldI : IsValue(sf.Type.Kind) ? Op.StsFldV : Op.StsFld, R(_depth), 0, sf.Index, x: sf.Owner);
                        return;
                    }
                }
            case HostField hf:
                var accessors = Stubs.ForField(hf);
                switch (code)
                {
                    case ILOpCode.Ldfld: Pop(); Emit(Op.LdFldHost, R(_depth), R(_depth), x: accessors); EmitHostResult(hf.Type, R(_depth)); Push(hf.Type); return;
                    // K = 1: the field holds a script struct (Item1 of a (V, int) tuple), whose box
                    // copies of the host struct share: the address gets a box of its own first.
                    case ILOpCode.Ldflda: Pop(); Emit(Op.LdFldaHost, R(_depth), R(_depth), k: hf.Type.Kind == SlotKind.ScriptStruct ? 1 : 0, x: hf); Push(SlotKind.Ptr, _types.ByRefOf(hf.Type)); return;
                    case ILOpCode.Stfld: Pop(); Pop(); Emit(Op.StFldHost, R(_depth), R(_depth + 1), x: accessors); return;
                    case ILOpCode.Ldsfld: Emit(Op.LdsFldHost, R(_depth), x: accessors); EmitHostResult(hf.Type, R(_depth)); Push(hf.Type); return;
                    case ILOpCode.Ldsflda: Emit(Op.LdFldaHost, R(_depth), -1, x: hf); Push(SlotKind.Ptr, _types.ByRefOf(hf.Type)); return;
                    default: Pop(); Emit(Op.StsFldHost, R(_depth), x: accessors); return;
                }
        }
    }

    private void TranslateLoadElement(RtType element)
    {
        Pop(); Pop();
        Op op = element.Kind switch
        {
            SlotKind.Ref => element is HostType { Type: var t } && t == typeof(string) ? Op.LdElemStr : Op.LdElemRef,
            SlotKind.R8 => element.Prim == Prim.R4 ? Op.LdElemR4 : Op.LdElemR8,
            SlotKind.I4 => element.Prim switch
            {
                Prim.I4 => Op.LdElemI4, Prim.U4 => Op.LdElemU4, Prim.I1 => Op.LdElemI1, Prim.U1 or Prim.Bool => Op.LdElemU1,
                Prim.I2 => Op.LdElemI2, _ => Op.LdElemU2,
            },
            SlotKind.I8 when element.Prim is Prim.I8 or Prim.U8 => Op.LdElemI8,
            _ => Op.LdElemAny,
        };
        int index = IndexOperand(R(_depth + 1));
        int array = Operand(R(_depth));
        if (op == Op.LdElemI4 && TryFuseMaskedLoad(array, index))
        {
            Push(element);
            return;
        }
        Emit(op, R(_depth), array, index, x: op == Op.LdElemAny ? new ArrayInfo(element) : null);
        Push(element);
    }

    private void TranslateStoreElement(RtType element)
    {
        var v = Pop();
        Pop(); Pop();
        if (element.Prim == Prim.R4 && v.Kind == SlotKind.R8 && !IsSingle(v))
            Emit(Op.ConvR4, R(_depth + 2), R(_depth + 2));
        Op op = element.Kind switch
        {
            SlotKind.Ref => Op.StElemRef,
            SlotKind.R8 => element.Prim == Prim.R4 ? Op.StElemR4 : Op.StElemR8,
            SlotKind.I4 => element.Prim switch
            {
                Prim.I4 or Prim.U4 => Op.StElemI4, Prim.I1 or Prim.U1 or Prim.Bool => Op.StElemI1, _ => Op.StElemI2,
            },
            SlotKind.I8 when element.Prim is Prim.I8 or Prim.U8 => Op.StElemI8,
            _ => Op.StElemAny,
        };
        if (op is Op.StElemI4 or Op.StElemI1 && ConstantOperand(R(_depth + 2)) is int constant)
        {
            int at = IndexOperand(R(_depth + 1));
            Emit(op == Op.StElemI4 ? Op.StElemI4K : Op.StElemI1K, Operand(R(_depth)), at, k: constant);
            return;
        }
        // A script struct is copied into the element (Arrays.Store), so it may come straight
        // from the variable a struct copy was made of.
        int value = Operand(R(_depth + 2), deepest: false, readsOnly: op == Op.StElemAny && element.Kind == SlotKind.ScriptStruct);
        int index = IndexOperand(R(_depth + 1));
        int array = Operand(R(_depth));
        if (op == Op.StElemI4 && TryFuseMaskedStore(array, index, value))
            return;
        Emit(op, array, index, value, x: op == Op.StElemAny ? new ArrayInfo(element) : op == Op.StElemRef ? new ElementStoreCheck() : null);
    }

    private void TranslateLdToken(CilInstruction ins)
    {
        var token = _module.ResolveToken(Token(ins), _context);
        var next = NextInstruction;
        RtMethod? nextCall = null;
        if (next is { Code: ILOpCode.Call })
        {
            try { nextCall = _module.ResolveMethod(MetadataTokens.EntityHandle((int)next.Operand), _context); }
            catch (ScriptExecutionException) { nextCall = null; }
        }
        var nextHost = (nextCall as HostMethod)?.Method;
        if (token is RtType type)
        {
            if (nextHost is { Name: "GetTypeFromHandle" } && nextHost.DeclaringType == typeof(Type))
            {
                Emit(Op.LdType, R(_depth), x: ScriptReflection.TypeOf(type));
                Push(Host(typeof(Type)));
                _skipNext = true;
                return;
            }
            Emit(Op.LdToken, R(_depth), x: new ValueBox<RuntimeTypeHandle>(ScriptReflection.HandleOf(type)));
            Push(Host(typeof(RuntimeTypeHandle)));
            return;
        }
        if (token is ScriptField field)
        {
            int size = _module.GetFieldDataSize(field.Handle);
            var data = _module.GetFieldData(field.Handle, size);
            if (nextHost is { Name: "InitializeArray" } && nextHost.DeclaringType == typeof(System.Runtime.CompilerServices.RuntimeHelpers))
            {
                Pop();
                Emit(Op.InitArray, R(_depth), x: data);
                _skipNext = true;
                return;
            }
            if (nextHost is { Name: "CreateSpan", IsGenericMethod: true } && nextHost.DeclaringType == typeof(System.Runtime.CompilerServices.RuntimeHelpers))
            {
                var element = nextHost.GetGenericArguments()[0];
                Emit(Op.ConstSpan, R(_depth), x: (SpanMakers.FromData(element), data));
                Push(nextCall!.Return);
                _skipNext = true;
                return;
            }
            Emit(Op.LdToken, R(_depth), x: new FieldDataToken(data));
            Push(Host(typeof(RuntimeFieldHandle)));
            return;
        }
        Unsupported($"ldtoken of {token}");
        Push(Host(typeof(RuntimeMethodHandle)));
    }

    // ---- Access for intrinsics ----

    internal RtType HostTypeOf(Type t) => Host(t);

    internal HostStubs StubsForIntrinsic => Stubs;

    internal void EmitFromIntrinsic(Op op, int a, int b = 0, int c = 0, long k = 0, object? x = null) => Emit(op, a, b, c, k, x);

    internal void PushFromIntrinsic(RtType type) => Push(type);

    /// <summary>The register to read the argument in register a from (a variable just loaded there is read in place).</summary>
    internal int OperandFromIntrinsic(int a) => Operand(a);

    /// <summary>
    /// The inverse of R: with _evalBase 6, register 8 is entry 2. An intrinsic can use it on its
    /// arguments although TranslateCall has already lowered _depth, but only before it pushes a
    /// result over them.
    /// </summary>
    internal StackEntry StackAt(int register) => _stack[register - _evalBase];
}

/// <summary>Constant data of a field with an RVA, standing for its RuntimeFieldHandle.</summary>
internal sealed record FieldDataToken(byte[] Data);
