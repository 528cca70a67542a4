using System.Reflection.Metadata;

namespace ScriptRuntime.Execution;

/// <summary>Kind of the inline operand that follows a CIL opcode (ECMA-335 III.1.2, III.1.9).
/// The token kinds say which metadata tables the token may point into (see
/// <see cref="CilOpcodeTable.AcceptsToken"/>).</summary>
internal enum CilOperand : byte
{
    None, ShortVar, Var, ShortI, I4, I8, ShortR, R8, ShortBranch, Branch,
    /// <summary>A type, method or field token (ldtoken).</summary>
    Token,
    /// <summary>A TypeDef, TypeRef or TypeSpec token.</summary>
    Type,
    /// <summary>A MethodDef, MemberRef or MethodSpec token.</summary>
    Method,
    /// <summary>A FieldDef or MemberRef token.</summary>
    Field,
    /// <summary>A user-string token (ldstr).</summary>
    String,
    Switch,
    /// <summary>A StandAloneSig token (calli).</summary>
    Sig,
}

/// <summary>What a CIL instruction does to control flow and whether it is a prefix.</summary>
[Flags]
internal enum CilFlags : byte
{
    None = 0,
    /// <summary>Unconditional transfer: the next instruction is not reached by falling through.</summary>
    EndsBlock = 1,
    /// <summary>Has a branch target operand.</summary>
    Branch = 2,
    /// <summary>Calls a method (stack effect decided by the signature).</summary>
    Call = 4,
    /// <summary>A prefix that modifies the next instruction.</summary>
    Prefix = 8,
    /// <summary>Can throw in normal operation.</summary>
    MayThrow = 16,
}

/// <summary>One row of the CIL opcode table: <see cref="Pops"/> values taken from the evaluation
/// stack and <see cref="Pushes"/> values left on it (ECMA-335 III.1.2's stack transition).</summary>
internal readonly record struct CilOpInfo(ILOpCode Code, string Name, CilOperand Operand, sbyte Pops, sbyte Pushes, CilFlags Flags)
{
    /// <summary>Pops or pushes of -1 mean "decided by the operand" (calls, ret, newobj).</summary>
    public const sbyte Variable = -1;

    /// <summary>The stack effect is fixed by the opcode alone.</summary>
    public bool FixedStackEffect => Pops != Variable && Pushes != Variable;
}

/// <summary>The CIL instruction set of ECMA-335 Partition III, one row per opcode: name,
/// operand kind, stack effect (pops, pushes) and flags. The translator's decoder reads operand
/// sizes and token kinds from here, its main loop the stack effects (an instruction that needs
/// more values than the stack holds is refused before it is translated, and the depth each
/// instruction leaves is checked against its row) and the flags; nothing else lists opcodes.</summary>
internal static class CilOpcodeTable
{
    private static readonly CilOpInfo?[] OneByte = new CilOpInfo?[256];
    private static readonly CilOpInfo?[] TwoByte = new CilOpInfo?[256];

    private const sbyte V = CilOpInfo.Variable;
    private const CilFlags T = CilFlags.MayThrow, E = CilFlags.EndsBlock, B = CilFlags.Branch, C = CilFlags.Call, P = CilFlags.Prefix;

    static CilOpcodeTable()
    {
        // Base instructions (III.3) ---------------------------------------------------------------
        Def(ILOpCode.Nop, "nop", CilOperand.None, 0, 0);                            // -> (III.3.51)
        Def(ILOpCode.Break, "break", CilOperand.None, 0, 0);                        // -> debugger break (III.3.16)
        Def(ILOpCode.Ldarg_0, "ldarg.0", CilOperand.None, 0, 1);                    // -> arg0 (III.3.38)
        Def(ILOpCode.Ldarg_1, "ldarg.1", CilOperand.None, 0, 1);                    // -> arg1 (III.3.38)
        Def(ILOpCode.Ldarg_2, "ldarg.2", CilOperand.None, 0, 1);                    // -> arg2 (III.3.38)
        Def(ILOpCode.Ldarg_3, "ldarg.3", CilOperand.None, 0, 1);                    // -> arg3 (III.3.38)
        Def(ILOpCode.Ldloc_0, "ldloc.0", CilOperand.None, 0, 1);                    // -> loc0 (III.3.43)
        Def(ILOpCode.Ldloc_1, "ldloc.1", CilOperand.None, 0, 1);                    // -> loc1 (III.3.43)
        Def(ILOpCode.Ldloc_2, "ldloc.2", CilOperand.None, 0, 1);                    // -> loc2 (III.3.43)
        Def(ILOpCode.Ldloc_3, "ldloc.3", CilOperand.None, 0, 1);                    // -> loc3 (III.3.43)
        Def(ILOpCode.Stloc_0, "stloc.0", CilOperand.None, 1, 0);                    // v -> ; loc0 = v (III.3.63)
        Def(ILOpCode.Stloc_1, "stloc.1", CilOperand.None, 1, 0);                    // v -> ; loc1 = v (III.3.63)
        Def(ILOpCode.Stloc_2, "stloc.2", CilOperand.None, 1, 0);                    // v -> ; loc2 = v (III.3.63)
        Def(ILOpCode.Stloc_3, "stloc.3", CilOperand.None, 1, 0);                    // v -> ; loc3 = v (III.3.63)
        Def(ILOpCode.Ldarg_s, "ldarg.s", CilOperand.ShortVar, 0, 1);                // -> arg n (III.3.38)
        Def(ILOpCode.Ldarga_s, "ldarga.s", CilOperand.ShortVar, 0, 1);              // -> &arg n (III.3.39)
        Def(ILOpCode.Starg_s, "starg.s", CilOperand.ShortVar, 1, 0);                // v -> ; arg n = v (III.3.61)
        Def(ILOpCode.Ldloc_s, "ldloc.s", CilOperand.ShortVar, 0, 1);                // -> loc n (III.3.43)
        Def(ILOpCode.Ldloca_s, "ldloca.s", CilOperand.ShortVar, 0, 1);              // -> &loc n (III.3.44)
        Def(ILOpCode.Stloc_s, "stloc.s", CilOperand.ShortVar, 1, 0);                // v -> ; loc n = v (III.3.63)
        Def(ILOpCode.Ldnull, "ldnull", CilOperand.None, 0, 1);                      // -> null (III.3.45)
        Def(ILOpCode.Ldc_i4_m1, "ldc.i4.m1", CilOperand.None, 0, 1);                // -> -1 (III.3.40)
        Def(ILOpCode.Ldc_i4_0, "ldc.i4.0", CilOperand.None, 0, 1);                  // -> 0 (III.3.40)
        Def(ILOpCode.Ldc_i4_1, "ldc.i4.1", CilOperand.None, 0, 1);                  // -> 1 (III.3.40)
        Def(ILOpCode.Ldc_i4_2, "ldc.i4.2", CilOperand.None, 0, 1);                  // -> 2 (III.3.40)
        Def(ILOpCode.Ldc_i4_3, "ldc.i4.3", CilOperand.None, 0, 1);                  // -> 3 (III.3.40)
        Def(ILOpCode.Ldc_i4_4, "ldc.i4.4", CilOperand.None, 0, 1);                  // -> 4 (III.3.40)
        Def(ILOpCode.Ldc_i4_5, "ldc.i4.5", CilOperand.None, 0, 1);                  // -> 5 (III.3.40)
        Def(ILOpCode.Ldc_i4_6, "ldc.i4.6", CilOperand.None, 0, 1);                  // -> 6 (III.3.40)
        Def(ILOpCode.Ldc_i4_7, "ldc.i4.7", CilOperand.None, 0, 1);                  // -> 7 (III.3.40)
        Def(ILOpCode.Ldc_i4_8, "ldc.i4.8", CilOperand.None, 0, 1);                  // -> 8 (III.3.40)
        Def(ILOpCode.Ldc_i4_s, "ldc.i4.s", CilOperand.ShortI, 0, 1);                // -> int8 n (III.3.40)
        Def(ILOpCode.Ldc_i4, "ldc.i4", CilOperand.I4, 0, 1);                        // -> int32 n (III.3.40)
        Def(ILOpCode.Ldc_i8, "ldc.i8", CilOperand.I8, 0, 1);                        // -> int64 n (III.3.40)
        Def(ILOpCode.Ldc_r4, "ldc.r4", CilOperand.ShortR, 0, 1);                    // -> float32 n (III.3.40)
        Def(ILOpCode.Ldc_r8, "ldc.r8", CilOperand.R8, 0, 1);                        // -> float64 n (III.3.40)
        Def(ILOpCode.Dup, "dup", CilOperand.None, 1, 2);                            // v -> v v (III.3.33)
        Def(ILOpCode.Pop, "pop", CilOperand.None, 1, 0);                            // v -> (III.3.59)
        Def(ILOpCode.Jmp, "jmp", CilOperand.Method, 0, 0, E | C);                    // -> tail jump with same args (III.3.37)
        Def(ILOpCode.Call, "call", CilOperand.Method, V, V, C | T);                  // args -> result (III.3.19)
        Def(ILOpCode.Calli, "calli", CilOperand.Sig, V, V, C | T);                  // args ftn -> result (III.3.20)
        Def(ILOpCode.Ret, "ret", CilOperand.None, V, 0, E);                         // [v] -> (III.3.56)
        Def(ILOpCode.Br_s, "br.s", CilOperand.ShortBranch, 0, 0, E | B);            // -> goto (III.3.15)
        Def(ILOpCode.Brfalse_s, "brfalse.s", CilOperand.ShortBranch, 1, 0, B);      // v -> ; goto if zero/null (III.3.17)
        Def(ILOpCode.Brtrue_s, "brtrue.s", CilOperand.ShortBranch, 1, 0, B);        // v -> ; goto if non-zero (III.3.18)
        Def(ILOpCode.Beq_s, "beq.s", CilOperand.ShortBranch, 2, 0, B);              // a b -> ; goto if a == b (III.3.5)
        Def(ILOpCode.Bge_s, "bge.s", CilOperand.ShortBranch, 2, 0, B);              // a b -> ; goto if a >= b (III.3.6)
        Def(ILOpCode.Bgt_s, "bgt.s", CilOperand.ShortBranch, 2, 0, B);              // a b -> ; goto if a > b (III.3.8)
        Def(ILOpCode.Ble_s, "ble.s", CilOperand.ShortBranch, 2, 0, B);              // a b -> ; goto if a <= b (III.3.10)
        Def(ILOpCode.Blt_s, "blt.s", CilOperand.ShortBranch, 2, 0, B);              // a b -> ; goto if a < b (III.3.12)
        Def(ILOpCode.Bne_un_s, "bne.un.s", CilOperand.ShortBranch, 2, 0, B);        // a b -> ; goto if a != b or unordered (III.3.14)
        Def(ILOpCode.Bge_un_s, "bge.un.s", CilOperand.ShortBranch, 2, 0, B);        // a b -> ; unsigned/unordered >= (III.3.7)
        Def(ILOpCode.Bgt_un_s, "bgt.un.s", CilOperand.ShortBranch, 2, 0, B);        // a b -> ; unsigned/unordered > (III.3.9)
        Def(ILOpCode.Ble_un_s, "ble.un.s", CilOperand.ShortBranch, 2, 0, B);        // a b -> ; unsigned/unordered <= (III.3.11)
        Def(ILOpCode.Blt_un_s, "blt.un.s", CilOperand.ShortBranch, 2, 0, B);        // a b -> ; unsigned/unordered < (III.3.13)
        Def(ILOpCode.Br, "br", CilOperand.Branch, 0, 0, E | B);                     // -> goto (III.3.15)
        Def(ILOpCode.Brfalse, "brfalse", CilOperand.Branch, 1, 0, B);               // v -> ; goto if zero/null (III.3.17)
        Def(ILOpCode.Brtrue, "brtrue", CilOperand.Branch, 1, 0, B);                 // v -> ; goto if non-zero (III.3.18)
        Def(ILOpCode.Beq, "beq", CilOperand.Branch, 2, 0, B);                       // a b -> ; goto if a == b (III.3.5)
        Def(ILOpCode.Bge, "bge", CilOperand.Branch, 2, 0, B);                       // a b -> ; goto if a >= b (III.3.6)
        Def(ILOpCode.Bgt, "bgt", CilOperand.Branch, 2, 0, B);                       // a b -> ; goto if a > b (III.3.8)
        Def(ILOpCode.Ble, "ble", CilOperand.Branch, 2, 0, B);                       // a b -> ; goto if a <= b (III.3.10)
        Def(ILOpCode.Blt, "blt", CilOperand.Branch, 2, 0, B);                       // a b -> ; goto if a < b (III.3.12)
        Def(ILOpCode.Bne_un, "bne.un", CilOperand.Branch, 2, 0, B);                 // a b -> ; goto if a != b (III.3.14)
        Def(ILOpCode.Bge_un, "bge.un", CilOperand.Branch, 2, 0, B);                 // a b -> ; unsigned/unordered >= (III.3.7)
        Def(ILOpCode.Bgt_un, "bgt.un", CilOperand.Branch, 2, 0, B);                 // a b -> ; unsigned/unordered > (III.3.9)
        Def(ILOpCode.Ble_un, "ble.un", CilOperand.Branch, 2, 0, B);                 // a b -> ; unsigned/unordered <= (III.3.11)
        Def(ILOpCode.Blt_un, "blt.un", CilOperand.Branch, 2, 0, B);                 // a b -> ; unsigned/unordered < (III.3.13)
        Def(ILOpCode.Switch, "switch", CilOperand.Switch, 1, 0, B);                 // i -> ; goto table[i] (III.3.66)
        Def(ILOpCode.Ldind_i1, "ldind.i1", CilOperand.None, 1, 1, T);               // p -> *(int8*)p (III.3.42)
        Def(ILOpCode.Ldind_u1, "ldind.u1", CilOperand.None, 1, 1, T);               // p -> *(uint8*)p (III.3.42)
        Def(ILOpCode.Ldind_i2, "ldind.i2", CilOperand.None, 1, 1, T);               // p -> *(int16*)p (III.3.42)
        Def(ILOpCode.Ldind_u2, "ldind.u2", CilOperand.None, 1, 1, T);               // p -> *(uint16*)p (III.3.42)
        Def(ILOpCode.Ldind_i4, "ldind.i4", CilOperand.None, 1, 1, T);               // p -> *(int32*)p (III.3.42)
        Def(ILOpCode.Ldind_u4, "ldind.u4", CilOperand.None, 1, 1, T);               // p -> *(uint32*)p (III.3.42)
        Def(ILOpCode.Ldind_i8, "ldind.i8", CilOperand.None, 1, 1, T);               // p -> *(int64*)p (III.3.42)
        Def(ILOpCode.Ldind_i, "ldind.i", CilOperand.None, 1, 1, T);                 // p -> *(native int*)p (III.3.42)
        Def(ILOpCode.Ldind_r4, "ldind.r4", CilOperand.None, 1, 1, T);               // p -> *(float32*)p (III.3.42)
        Def(ILOpCode.Ldind_r8, "ldind.r8", CilOperand.None, 1, 1, T);               // p -> *(float64*)p (III.3.42)
        Def(ILOpCode.Ldind_ref, "ldind.ref", CilOperand.None, 1, 1, T);             // p -> *(object*)p (III.3.42)
        Def(ILOpCode.Stind_ref, "stind.ref", CilOperand.None, 2, 0, T);             // p v -> ; *p = v (III.3.62)
        Def(ILOpCode.Stind_i1, "stind.i1", CilOperand.None, 2, 0, T);               // p v -> ; *(int8*)p = v (III.3.62)
        Def(ILOpCode.Stind_i2, "stind.i2", CilOperand.None, 2, 0, T);               // p v -> ; *(int16*)p = v (III.3.62)
        Def(ILOpCode.Stind_i4, "stind.i4", CilOperand.None, 2, 0, T);               // p v -> ; *(int32*)p = v (III.3.62)
        Def(ILOpCode.Stind_i8, "stind.i8", CilOperand.None, 2, 0, T);               // p v -> ; *(int64*)p = v (III.3.62)
        Def(ILOpCode.Stind_r4, "stind.r4", CilOperand.None, 2, 0, T);               // p v -> ; *(float32*)p = v (III.3.62)
        Def(ILOpCode.Stind_r8, "stind.r8", CilOperand.None, 2, 0, T);               // p v -> ; *(float64*)p = v (III.3.62)
        Def(ILOpCode.Add, "add", CilOperand.None, 2, 1);                            // a b -> a+b (III.3.1)
        Def(ILOpCode.Sub, "sub", CilOperand.None, 2, 1);                            // a b -> a-b (III.3.64)
        Def(ILOpCode.Mul, "mul", CilOperand.None, 2, 1);                            // a b -> a*b (III.3.48)
        Def(ILOpCode.Div, "div", CilOperand.None, 2, 1, T);                         // a b -> a/b (III.3.31)
        Def(ILOpCode.Div_un, "div.un", CilOperand.None, 2, 1, T);                   // a b -> a/b unsigned (III.3.32)
        Def(ILOpCode.Rem, "rem", CilOperand.None, 2, 1, T);                         // a b -> a%b (III.3.55)
        Def(ILOpCode.Rem_un, "rem.un", CilOperand.None, 2, 1, T);                   // a b -> a%b unsigned (III.3.56)
        Def(ILOpCode.And, "and", CilOperand.None, 2, 1);                            // a b -> a&b (III.3.3)
        Def(ILOpCode.Or, "or", CilOperand.None, 2, 1);                              // a b -> a|b (III.3.53)
        Def(ILOpCode.Xor, "xor", CilOperand.None, 2, 1);                            // a b -> a^b (III.3.67)
        Def(ILOpCode.Shl, "shl", CilOperand.None, 2, 1);                            // a n -> a<<n (III.3.58)
        Def(ILOpCode.Shr, "shr", CilOperand.None, 2, 1);                            // a n -> a>>n (III.3.59)
        Def(ILOpCode.Shr_un, "shr.un", CilOperand.None, 2, 1);                      // a n -> a>>>n (III.3.60)
        Def(ILOpCode.Neg, "neg", CilOperand.None, 1, 1);                            // a -> -a (III.3.50)
        Def(ILOpCode.Not, "not", CilOperand.None, 1, 1);                            // a -> ~a (III.3.52)
        Def(ILOpCode.Conv_i1, "conv.i1", CilOperand.None, 1, 1);                    // v -> (int8)v (III.3.27)
        Def(ILOpCode.Conv_i2, "conv.i2", CilOperand.None, 1, 1);                    // v -> (int16)v (III.3.27)
        Def(ILOpCode.Conv_i4, "conv.i4", CilOperand.None, 1, 1);                    // v -> (int32)v (III.3.27)
        Def(ILOpCode.Conv_i8, "conv.i8", CilOperand.None, 1, 1);                    // v -> (int64)v (III.3.27)
        Def(ILOpCode.Conv_r4, "conv.r4", CilOperand.None, 1, 1);                    // v -> (float32)v (III.3.27)
        Def(ILOpCode.Conv_r8, "conv.r8", CilOperand.None, 1, 1);                    // v -> (float64)v (III.3.27)
        Def(ILOpCode.Conv_u4, "conv.u4", CilOperand.None, 1, 1);                    // v -> (uint32)v (III.3.27)
        Def(ILOpCode.Conv_u8, "conv.u8", CilOperand.None, 1, 1);                    // v -> (uint64)v (III.3.27)
        Def(ILOpCode.Callvirt, "callvirt", CilOperand.Method, V, V, C | T);          // obj args -> result (III.4.2)
        Def(ILOpCode.Cpobj, "cpobj", CilOperand.Type, 2, 0, T);                    // dst src -> ; *dst = *src (III.4.4)
        Def(ILOpCode.Ldobj, "ldobj", CilOperand.Type, 1, 1, T);                    // p -> *p (III.4.13)
        Def(ILOpCode.Ldstr, "ldstr", CilOperand.String, 0, 1);                      // -> string (III.4.16)
        Def(ILOpCode.Newobj, "newobj", CilOperand.Method, V, 1, C | T);              // args -> new obj (III.4.21)
        Def(ILOpCode.Castclass, "castclass", CilOperand.Type, 1, 1, T);            // o -> (T)o (III.4.3)
        Def(ILOpCode.Isinst, "isinst", CilOperand.Type, 1, 1);                     // o -> o as T (III.4.6)
        Def(ILOpCode.Conv_r_un, "conv.r.un", CilOperand.None, 1, 1);                // v -> (F)unsigned v (III.3.28)
        Def(ILOpCode.Unbox, "unbox", CilOperand.Type, 1, 1, T);                    // o -> &value (III.4.32)
        Def(ILOpCode.Throw, "throw", CilOperand.None, 1, 0, E | T);                 // o -> ; throw (III.4.31)
        Def(ILOpCode.Ldfld, "ldfld", CilOperand.Field, 1, 1, T);                    // o -> o.f (III.4.10)
        Def(ILOpCode.Ldflda, "ldflda", CilOperand.Field, 1, 1, T);                  // o -> &o.f (III.4.11)
        Def(ILOpCode.Stfld, "stfld", CilOperand.Field, 2, 0, T);                    // o v -> ; o.f = v (III.4.28)
        Def(ILOpCode.Ldsfld, "ldsfld", CilOperand.Field, 0, 1);                     // -> T.f (III.4.14)
        Def(ILOpCode.Ldsflda, "ldsflda", CilOperand.Field, 0, 1);                   // -> &T.f (III.4.15)
        Def(ILOpCode.Stsfld, "stsfld", CilOperand.Field, 1, 0);                     // v -> ; T.f = v (III.4.30)
        Def(ILOpCode.Stobj, "stobj", CilOperand.Type, 2, 0, T);                    // p v -> ; *p = v (III.4.29)
        Def(ILOpCode.Conv_ovf_i1_un, "conv.ovf.i1.un", CilOperand.None, 1, 1, T);   // v -> checked (int8)unsigned v (III.3.30)
        Def(ILOpCode.Conv_ovf_i2_un, "conv.ovf.i2.un", CilOperand.None, 1, 1, T);   // (III.3.30)
        Def(ILOpCode.Conv_ovf_i4_un, "conv.ovf.i4.un", CilOperand.None, 1, 1, T);   // (III.3.30)
        Def(ILOpCode.Conv_ovf_i8_un, "conv.ovf.i8.un", CilOperand.None, 1, 1, T);   // (III.3.30)
        Def(ILOpCode.Conv_ovf_u1_un, "conv.ovf.u1.un", CilOperand.None, 1, 1, T);   // (III.3.30)
        Def(ILOpCode.Conv_ovf_u2_un, "conv.ovf.u2.un", CilOperand.None, 1, 1, T);   // (III.3.30)
        Def(ILOpCode.Conv_ovf_u4_un, "conv.ovf.u4.un", CilOperand.None, 1, 1, T);   // (III.3.30)
        Def(ILOpCode.Conv_ovf_u8_un, "conv.ovf.u8.un", CilOperand.None, 1, 1, T);   // (III.3.30)
        Def(ILOpCode.Conv_ovf_i_un, "conv.ovf.i.un", CilOperand.None, 1, 1, T);     // (III.3.30)
        Def(ILOpCode.Conv_ovf_u_un, "conv.ovf.u.un", CilOperand.None, 1, 1, T);     // (III.3.30)
        Def(ILOpCode.Box, "box", CilOperand.Type, 1, 1);                           // v -> box (III.4.1)
        Def(ILOpCode.Newarr, "newarr", CilOperand.Type, 1, 1, T);                  // n -> new T[n] (III.4.20)
        Def(ILOpCode.Ldlen, "ldlen", CilOperand.None, 1, 1, T);                     // a -> length (III.4.12)
        Def(ILOpCode.Ldelema, "ldelema", CilOperand.Type, 2, 1, T);                // a i -> &a[i] (III.4.9)
        Def(ILOpCode.Ldelem_i1, "ldelem.i1", CilOperand.None, 2, 1, T);             // a i -> a[i] (III.4.8)
        Def(ILOpCode.Ldelem_u1, "ldelem.u1", CilOperand.None, 2, 1, T);             // (III.4.8)
        Def(ILOpCode.Ldelem_i2, "ldelem.i2", CilOperand.None, 2, 1, T);             // (III.4.8)
        Def(ILOpCode.Ldelem_u2, "ldelem.u2", CilOperand.None, 2, 1, T);             // (III.4.8)
        Def(ILOpCode.Ldelem_i4, "ldelem.i4", CilOperand.None, 2, 1, T);             // (III.4.8)
        Def(ILOpCode.Ldelem_u4, "ldelem.u4", CilOperand.None, 2, 1, T);             // (III.4.8)
        Def(ILOpCode.Ldelem_i8, "ldelem.i8", CilOperand.None, 2, 1, T);             // (III.4.8)
        Def(ILOpCode.Ldelem_i, "ldelem.i", CilOperand.None, 2, 1, T);               // (III.4.8)
        Def(ILOpCode.Ldelem_r4, "ldelem.r4", CilOperand.None, 2, 1, T);             // (III.4.8)
        Def(ILOpCode.Ldelem_r8, "ldelem.r8", CilOperand.None, 2, 1, T);             // (III.4.8)
        Def(ILOpCode.Ldelem_ref, "ldelem.ref", CilOperand.None, 2, 1, T);           // (III.4.8)
        Def(ILOpCode.Stelem_i, "stelem.i", CilOperand.None, 3, 0, T);               // a i v -> ; a[i] = v (III.4.27)
        Def(ILOpCode.Stelem_i1, "stelem.i1", CilOperand.None, 3, 0, T);             // (III.4.27)
        Def(ILOpCode.Stelem_i2, "stelem.i2", CilOperand.None, 3, 0, T);             // (III.4.27)
        Def(ILOpCode.Stelem_i4, "stelem.i4", CilOperand.None, 3, 0, T);             // (III.4.27)
        Def(ILOpCode.Stelem_i8, "stelem.i8", CilOperand.None, 3, 0, T);             // (III.4.27)
        Def(ILOpCode.Stelem_r4, "stelem.r4", CilOperand.None, 3, 0, T);             // (III.4.27)
        Def(ILOpCode.Stelem_r8, "stelem.r8", CilOperand.None, 3, 0, T);             // (III.4.27)
        Def(ILOpCode.Stelem_ref, "stelem.ref", CilOperand.None, 3, 0, T);           // (III.4.27)
        Def(ILOpCode.Ldelem, "ldelem", CilOperand.Type, 2, 1, T);                  // a i -> a[i] of T (III.4.7)
        Def(ILOpCode.Stelem, "stelem", CilOperand.Type, 3, 0, T);                  // a i v -> of T (III.4.26)
        Def(ILOpCode.Unbox_any, "unbox.any", CilOperand.Type, 1, 1, T);            // o -> value (III.4.33)
        Def(ILOpCode.Conv_ovf_i1, "conv.ovf.i1", CilOperand.None, 1, 1, T);         // v -> checked (int8)v (III.3.29)
        Def(ILOpCode.Conv_ovf_u1, "conv.ovf.u1", CilOperand.None, 1, 1, T);         // (III.3.29)
        Def(ILOpCode.Conv_ovf_i2, "conv.ovf.i2", CilOperand.None, 1, 1, T);         // (III.3.29)
        Def(ILOpCode.Conv_ovf_u2, "conv.ovf.u2", CilOperand.None, 1, 1, T);         // (III.3.29)
        Def(ILOpCode.Conv_ovf_i4, "conv.ovf.i4", CilOperand.None, 1, 1, T);         // (III.3.29)
        Def(ILOpCode.Conv_ovf_u4, "conv.ovf.u4", CilOperand.None, 1, 1, T);         // (III.3.29)
        Def(ILOpCode.Conv_ovf_i8, "conv.ovf.i8", CilOperand.None, 1, 1, T);         // (III.3.29)
        Def(ILOpCode.Conv_ovf_u8, "conv.ovf.u8", CilOperand.None, 1, 1, T);         // (III.3.29)
        Def(ILOpCode.Refanyval, "refanyval", CilOperand.Type, 1, 1, T);            // tr -> &value (III.4.24)
        Def(ILOpCode.Ckfinite, "ckfinite", CilOperand.None, 1, 1, T);               // f -> f or throw (III.3.21)
        Def(ILOpCode.Mkrefany, "mkrefany", CilOperand.Type, 1, 1);                 // p -> typedref (III.4.19)
        Def(ILOpCode.Ldtoken, "ldtoken", CilOperand.Token, 0, 1);                   // -> runtime handle (III.4.17)
        Def(ILOpCode.Conv_u2, "conv.u2", CilOperand.None, 1, 1);                    // v -> (uint16)v (III.3.27)
        Def(ILOpCode.Conv_u1, "conv.u1", CilOperand.None, 1, 1);                    // v -> (uint8)v (III.3.27)
        Def(ILOpCode.Conv_i, "conv.i", CilOperand.None, 1, 1);                      // v -> (native int)v (III.3.27)
        Def(ILOpCode.Conv_ovf_i, "conv.ovf.i", CilOperand.None, 1, 1, T);           // (III.3.29)
        Def(ILOpCode.Conv_ovf_u, "conv.ovf.u", CilOperand.None, 1, 1, T);           // (III.3.29)
        Def(ILOpCode.Add_ovf, "add.ovf", CilOperand.None, 2, 1, T);                 // a b -> checked a+b (III.3.2)
        Def(ILOpCode.Add_ovf_un, "add.ovf.un", CilOperand.None, 2, 1, T);           // unsigned (III.3.2)
        Def(ILOpCode.Mul_ovf, "mul.ovf", CilOperand.None, 2, 1, T);                 // a b -> checked a*b (III.3.49)
        Def(ILOpCode.Mul_ovf_un, "mul.ovf.un", CilOperand.None, 2, 1, T);           // unsigned (III.3.49)
        Def(ILOpCode.Sub_ovf, "sub.ovf", CilOperand.None, 2, 1, T);                 // a b -> checked a-b (III.3.65)
        Def(ILOpCode.Sub_ovf_un, "sub.ovf.un", CilOperand.None, 2, 1, T);           // unsigned (III.3.65)
        Def(ILOpCode.Endfinally, "endfinally", CilOperand.None, 0, 0, E);           // -> end of finally/fault (III.3.35)
        Def(ILOpCode.Leave, "leave", CilOperand.Branch, 0, 0, E | B);               // -> exit protected region (III.3.46)
        Def(ILOpCode.Leave_s, "leave.s", CilOperand.ShortBranch, 0, 0, E | B);      // -> exit protected region (III.3.46)
        Def(ILOpCode.Stind_i, "stind.i", CilOperand.None, 2, 0, T);                 // p v -> (III.3.62)
        Def(ILOpCode.Conv_u, "conv.u", CilOperand.None, 1, 1);                      // v -> (native uint)v (III.3.27)
        // Two-byte opcodes (0xFE prefix) ---------------------------------------------------------
        Def(ILOpCode.Arglist, "arglist", CilOperand.None, 0, 1);                    // -> arg list handle (III.3.4)
        Def(ILOpCode.Ceq, "ceq", CilOperand.None, 2, 1);                            // a b -> a == b (III.3.22)
        Def(ILOpCode.Cgt, "cgt", CilOperand.None, 2, 1);                            // a b -> a > b (III.3.23)
        Def(ILOpCode.Cgt_un, "cgt.un", CilOperand.None, 2, 1);                      // a b -> unsigned/unordered > (III.3.24)
        Def(ILOpCode.Clt, "clt", CilOperand.None, 2, 1);                            // a b -> a < b (III.3.25)
        Def(ILOpCode.Clt_un, "clt.un", CilOperand.None, 2, 1);                      // a b -> unsigned/unordered < (III.3.26)
        Def(ILOpCode.Ldftn, "ldftn", CilOperand.Method, 0, 1);                       // -> ftn (III.3.41)
        Def(ILOpCode.Ldvirtftn, "ldvirtftn", CilOperand.Method, 1, 1, T);            // o -> virtual ftn (III.4.18)
        Def(ILOpCode.Ldarg, "ldarg", CilOperand.Var, 0, 1);                         // -> arg n (III.3.38)
        Def(ILOpCode.Ldarga, "ldarga", CilOperand.Var, 0, 1);                       // -> &arg n (III.3.39)
        Def(ILOpCode.Starg, "starg", CilOperand.Var, 1, 0);                         // v -> (III.3.61)
        Def(ILOpCode.Ldloc, "ldloc", CilOperand.Var, 0, 1);                         // -> loc n (III.3.43)
        Def(ILOpCode.Ldloca, "ldloca", CilOperand.Var, 0, 1);                       // -> &loc n (III.3.44)
        Def(ILOpCode.Stloc, "stloc", CilOperand.Var, 1, 0);                         // v -> (III.3.63)
        Def(ILOpCode.Localloc, "localloc", CilOperand.None, 1, 1, T);               // n -> native pointer (III.3.47)
        Def(ILOpCode.Endfilter, "endfilter", CilOperand.None, 1, 0, E);             // v -> ; filter result (III.3.34)
        Def(ILOpCode.Unaligned, "unaligned.", CilOperand.ShortI, 0, 0, P);          // prefix (III.2.5)
        Def(ILOpCode.Volatile, "volatile.", CilOperand.None, 0, 0, P);              // prefix (III.2.6)
        Def(ILOpCode.Tail, "tail.", CilOperand.None, 0, 0, P);                      // prefix (III.2.4)
        Def(ILOpCode.Initobj, "initobj", CilOperand.Type, 1, 0, T);                // p -> ; *p = default (III.4.5)
        Def(ILOpCode.Constrained, "constrained.", CilOperand.Type, 0, 0, P);       // prefix (III.2.1)
        Def(ILOpCode.Cpblk, "cpblk", CilOperand.None, 3, 0, T);                     // dst src n -> (III.3.30)
        Def(ILOpCode.Initblk, "initblk", CilOperand.None, 3, 0, T);                 // p v n -> (III.3.36)
        Def(ILOpCode.Rethrow, "rethrow", CilOperand.None, 0, 0, E | T);             // -> rethrow current (III.4.23)
        Def(ILOpCode.Sizeof, "sizeof", CilOperand.Type, 0, 1);                     // -> size of T (III.4.25)
        Def(ILOpCode.Refanytype, "refanytype", CilOperand.None, 1, 1);              // tr -> type handle (III.4.24)
        Def(ILOpCode.Readonly, "readonly.", CilOperand.None, 0, 0, P);              // prefix (III.2.3)
    }

    private static void Def(ILOpCode code, string name, CilOperand operand, sbyte pops, sbyte pushes, CilFlags flags = CilFlags.None)
    {
        int value = (ushort)code;
        var info = new CilOpInfo(code, name, operand, pops, pushes, flags);
        if (value < 0x100)
            OneByte[value] = info;
        else
            TwoByte[value & 0xFF] = info;
    }

    /// <summary>The row of an opcode, or null for bytes that are no opcode.</summary>
    public static CilOpInfo? Get(ILOpCode code)
    {
        int value = (ushort)code;
        return value < 0x100 ? OneByte[value] : (value >> 8) == 0xFE ? TwoByte[value & 0xFF] : null;
    }

    /// <summary>Every defined opcode, for tests and tools.</summary>
    public static IEnumerable<CilOpInfo> All => OneByte.Concat(TwoByte).Where(i => i.HasValue).Select(i => i!.Value);

    /// <summary>True when a metadata token may be the operand of an opcode with this operand kind
    /// (ECMA-335 II.22 table numbers: 0x01 TypeRef, 0x02 TypeDef, 0x04 Field, 0x06 MethodDef,
    /// 0x0A MemberRef, 0x11 StandAloneSig, 0x1B TypeSpec, 0x2B MethodSpec, 0x70 user string).
    /// A MemberRef may name a method or a field; its signature decides which when it is resolved.</summary>
    public static bool AcceptsToken(CilOperand operand, int token) => (token >>> 24) switch
    {
        0x01 or 0x02 or 0x1B => operand is CilOperand.Type or CilOperand.Token,
        0x06 or 0x2B => operand is CilOperand.Method or CilOperand.Token,
        0x04 => operand is CilOperand.Field or CilOperand.Token,
        0x0A => operand is CilOperand.Method or CilOperand.Field or CilOperand.Token,
        0x11 => operand is CilOperand.Sig,
        0x70 => operand is CilOperand.String,
        _ => false,
    };

    /// <summary>Size in bytes of an operand kind (the switch table's size depends on its count).</summary>
    public static int OperandSize(CilOperand operand) => operand switch
    {
        CilOperand.None => 0,
        CilOperand.ShortVar or CilOperand.ShortI or CilOperand.ShortBranch => 1,
        CilOperand.Var => 2,
        CilOperand.I8 or CilOperand.R8 => 8,
        CilOperand.Switch => -1,
        _ => 4,
    };
}
