/*
 * Cuts a method's IL bytes into a list of raw instructions, which MethodDecoder then indexes by
 * offset and decodes. Read takes an opcode, asks OperandSize how many bytes follow, checks with
 * Need that they exist, and stores the operand unresolved. Prefixes do not become entries: they
 * are folded into the instruction they precede. Truncated or unknown input ends in a
 * ScriptLoadException that names the method.
 */
using System.Reflection.Metadata;

namespace Engine.Interpreter;

/// <summary>One IL instruction as read from the body, before decoding: opcode, operand and position.</summary>
internal struct RawInstruction
{
    public ILOpCode Code;
    public int Offset;
    public int Size;
    /// <summary>
    /// Holds a token, a number, a slot, a relative branch distance or raw floating-point bits,
    /// depending on the opcode; the decoder interprets it.
    /// </summary>
    public long Operand;
    public int[]? Targets;
    /// <summary>
    /// Token of a constrained. prefix, or 0 when the instruction had none.
    /// </summary>
    public int Constrained;
}

/// <summary>Splits an IL byte stream into instructions, refusing truncated operands and unknown opcodes.</summary>
internal static class ILReader
{
    /// <summary>
    /// Treated as a prefix with a one-byte operand, which is read and then dropped.
    /// </summary>
    private const ILOpCode NoPrefix = (ILOpCode)0xFE19;

    public static List<RawInstruction> Read(byte[] il, ScriptMethod method)
    {
        var list = new List<RawInstruction>();
        var pos = 0;
        var constrained = 0;
        var prefixStart = -1;
        while (pos < il.Length)
        {
            var start = pos;
            int code = il[pos++];
            // 0xFE introduces a two-byte opcode, so the bytes FE 01 become 0xFE01. A body that
            // ends right after FE is refused.
            if (code == 0xFE)
            {
                Need(il, pos, 1, method, start);
                code = 0xFE00 | il[pos++];
            }
            var op = (ILOpCode)code;
            var raw = new RawInstruction { Code = op, Offset = start };
            switch (OperandSize(op))
            {
                case -1:
                    throw new ScriptLoadException($"{method} at IL_{start:X4}: unknown instruction 0x{code:X2}");
                case 0:
                    break;
                case 1:
                    Need(il, pos, 1, method, start);
                    // Branch distances and ldc.i4.s are signed, slot numbers are not: the byte
                    // 0xFE is -2 for br.s but slot 254 for ldloc.s.
                    raw.Operand = IsSignedByte(op) ? (sbyte)il[pos] : il[pos];
                    pos += 1;
                    break;
                case 2:
                    Need(il, pos, 2, method, start);
                    raw.Operand = BitConverter.ToUInt16(il, pos);
                    pos += 2;
                    break;
                case 4:
                    Need(il, pos, 4, method, start);
                    raw.Operand = BitConverter.ToInt32(il, pos);
                    pos += 4;
                    break;
                case 8:
                    Need(il, pos, 8, method, start);
                    raw.Operand = BitConverter.ToInt64(il, pos);
                    pos += 8;
                    break;
                case 9:
                {
                    Need(il, pos, 4, method, start);
                    var n = BitConverter.ToUInt32(il, pos);
                    pos += 4;
                    // The count is compared with the bytes left before the array is allocated, so
                    // a huge count cannot cause a huge allocation or overflow the later
                    // multiplication. With 10 bytes left, at most 2 targets are accepted.
                    if (n > (uint)(il.Length - pos) / 4)
                        throw new ScriptLoadException($"{method} at IL_{start:X4}: switch table reads past the end of the body");
                    var targets = new int[n];
                    for (var i = 0; i < n; i++) targets[i] = BitConverter.ToInt32(il, pos + i * 4);
                    pos += (int)n * 4;
                    raw.Targets = targets;
                    break;
                }
            }
            switch (op)
            {
                case ILOpCode.Constrained:
                    // Kept across the loop until the next real instruction takes it; further
                    // prefixes may stand between.
                    constrained = (int)raw.Operand;
                    if (prefixStart < 0) prefixStart = start;
                    continue;
                case ILOpCode.Readonly:
                case ILOpCode.Tail:
                case ILOpCode.Volatile:
                case ILOpCode.Unaligned:
                case NoPrefix:
                    // These prefixes leave no trace in the result except for the offset and the
                    // size of the instruction that follows.
                    if (prefixStart < 0) prefixStart = start;
                    continue;
            }
            // A prefixed instruction starts at its first prefix, so branches to the prefix land on it.
            if (prefixStart >= 0) raw.Offset = prefixStart;
            // Offset plus Size is the offset of the next instruction, which branch arithmetic
            // relies on. A constrained. prefix at 0x10 takes 6 bytes and its callvirt 5, giving
            // Offset 0x10, Size 11 and a next offset of 0x1B.
            raw.Size = pos - raw.Offset;
            raw.Constrained = constrained;
            // Both prefix variables are reset here, or the next instruction would inherit this
            // one's prefixes.
            constrained = 0;
            prefixStart = -1;
            list.Add(raw);
        }
        if (prefixStart >= 0) throw new ScriptLoadException($"{method}: the body ends with a prefix and no instruction");
        return list;
    }

    private static void Need(byte[] il, int pos, int n, ScriptMethod method, int start)
    {
        // Checks the n bytes starting at pos; start serves only to name the instruction in the
        // message.
        if (pos + n > il.Length)
            throw new ScriptLoadException($"{method} at IL_{start:X4}: the instruction reads past the end of the body");
    }

    /// <summary>
    /// Has to cover the one-byte opcodes with a signed operand. A short branch left out would turn
    /// a backward jump into a forward one.
    /// </summary>
    private static bool IsSignedByte(ILOpCode op) => op is ILOpCode.Ldc_i4_s or ILOpCode.Br_s or ILOpCode.Brfalse_s or ILOpCode.Brtrue_s
        or ILOpCode.Beq_s or ILOpCode.Bge_s or ILOpCode.Bgt_s or ILOpCode.Ble_s or ILOpCode.Blt_s or ILOpCode.Bne_un_s
        or ILOpCode.Bge_un_s or ILOpCode.Bgt_un_s or ILOpCode.Ble_un_s or ILOpCode.Blt_un_s or ILOpCode.Leave_s;

    /// <summary>Operand size in bytes; 9 for a switch table; -1 for an unknown opcode.</summary>
    private static int OperandSize(ILOpCode op)
    {
        switch (op)
        {
            case ILOpCode.Ldarg_s: case ILOpCode.Ldarga_s: case ILOpCode.Starg_s: case ILOpCode.Ldloc_s: case ILOpCode.Ldloca_s:
            case ILOpCode.Stloc_s: case ILOpCode.Ldc_i4_s: case ILOpCode.Br_s: case ILOpCode.Brfalse_s: case ILOpCode.Brtrue_s:
            case ILOpCode.Beq_s: case ILOpCode.Bge_s: case ILOpCode.Bgt_s: case ILOpCode.Ble_s: case ILOpCode.Blt_s:
            case ILOpCode.Bne_un_s: case ILOpCode.Bge_un_s: case ILOpCode.Bgt_un_s: case ILOpCode.Ble_un_s: case ILOpCode.Blt_un_s:
            case ILOpCode.Leave_s: case ILOpCode.Unaligned: case NoPrefix:
                return 1;
            case ILOpCode.Ldarg: case ILOpCode.Ldarga: case ILOpCode.Starg: case ILOpCode.Ldloc: case ILOpCode.Ldloca: case ILOpCode.Stloc:
                return 2;
            case ILOpCode.Ldc_i4: case ILOpCode.Ldc_r4: case ILOpCode.Jmp: case ILOpCode.Call: case ILOpCode.Calli:
            case ILOpCode.Br: case ILOpCode.Brfalse: case ILOpCode.Brtrue: case ILOpCode.Beq: case ILOpCode.Bge: case ILOpCode.Bgt:
            case ILOpCode.Ble: case ILOpCode.Blt: case ILOpCode.Bne_un: case ILOpCode.Bge_un: case ILOpCode.Bgt_un: case ILOpCode.Ble_un:
            case ILOpCode.Blt_un: case ILOpCode.Callvirt: case ILOpCode.Cpobj: case ILOpCode.Ldobj: case ILOpCode.Ldstr: case ILOpCode.Newobj:
            case ILOpCode.Castclass: case ILOpCode.Isinst: case ILOpCode.Unbox: case ILOpCode.Ldfld: case ILOpCode.Ldflda: case ILOpCode.Stfld:
            case ILOpCode.Ldsfld: case ILOpCode.Ldsflda: case ILOpCode.Stsfld: case ILOpCode.Stobj: case ILOpCode.Box: case ILOpCode.Newarr:
            case ILOpCode.Ldelema: case ILOpCode.Ldelem: case ILOpCode.Stelem: case ILOpCode.Unbox_any: case ILOpCode.Refanyval:
            case ILOpCode.Mkrefany: case ILOpCode.Ldtoken: case ILOpCode.Leave: case ILOpCode.Ldftn: case ILOpCode.Ldvirtftn:
            case ILOpCode.Initobj: case ILOpCode.Constrained: case ILOpCode.Sizeof:
                return 4;
            case ILOpCode.Ldc_i8: case ILOpCode.Ldc_r8:
                return 8;
            case ILOpCode.Switch:
                return 9;
        }
        var v = (int)op;
        // Opcodes with an operand were handled in the switch above, so a defined opcode that
        // reaches this point is taken to have none. An opcode with an operand added to the
        // interpreter's set must be listed above, or its operand bytes would be read as
        // instructions.
        if (v <= 0xE0 || (v >= 0xFE00 && v <= 0xFE1E)) return KnownNoOperand(op) ? 0 : -1;
        return -1;
    }

    private static bool KnownNoOperand(ILOpCode op) => Enum.IsDefined(op) || op == NoPrefix;
}
