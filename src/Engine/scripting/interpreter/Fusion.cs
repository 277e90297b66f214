namespace Engine.Interpreter;

/// <summary>
/// Replaces the first instruction of a few hot sequences with one instruction that does the whole sequence and
/// then skips it. The sequence's instructions stay where they are, so a branch into its middle runs them one by
/// one as before, and instruction indices (branch targets, clauses, IL offsets) do not move.
/// </summary>
internal static class Fusion
{
    public static void Apply(Instruction[] code)
    {
        for (var i = 0; i < code.Length; i++)
        {
            ref var a = ref code[i];
            if (a.Op is Op.LdSlotN or Op.LdSlot && i + 1 < code.Length && code[i + 1].Op == Op.Ret && code[i + 1].K != 0)
            {
                // return a local or argument
                a = new Instruction { Op = Op.RetSlot, B = a.A };
                continue;
            }
            if (a.Op == Op.LdSlotN && i + 2 < code.Length)
            {
                ref var b = ref code[i + 1];
                ref var c = ref code[i + 2];
                var cmp = Compare(c.Op);
                if (cmp >= 0 && b.Op == Op.LdcI4)
                {
                    // load slot, load constant, compare and branch
                    a = new Instruction { Op = Op.BrSlotConstI4, A = c.A, B = a.A, L = b.A, K = (byte)cmp };
                }
                else if (cmp >= 0 && b.Op == Op.LdSlotN)
                {
                    // load two slots, compare and branch
                    a = new Instruction { Op = Op.BrSlotSlotI4, A = c.A, B = a.A, L = b.A, K = (byte)cmp };
                }
                else if (b.Op == Op.LdSlotN && c.Op == Op.ConvI4ToI8 && i + 4 < code.Length && code[i + 3].Op == Op.AddI8 && code[i + 4].Op == Op.StSlotN)
                {
                    // long slot = long slot + int slot
                    a = new Instruction { Op = Op.AddSlotWidenStI8, A = code[i + 4].A, B = a.A, L = b.A };
                }
                else if (b.Op == Op.LdSlotN && c.Op == Op.ConvI4ToI8 && i + 3 < code.Length && CompareI8(code[i + 3].Op) >= 0)
                {
                    // compare a long slot with an int slot and branch
                    a = new Instruction { Op = Op.BrSlotWidenI8, A = code[i + 3].A, B = a.A, L = b.A, K = (byte)CompareI8(code[i + 3].Op) };
                }
                else if (b.Op == Op.ConvNop)
                {
                    a = new Instruction { Op = Op.LdSlotNSkip, A = a.A };
                }
                else if (b.Op == Op.LdcI4 && c.Op is Op.AddI4 or Op.SubI4)
                {
                    var add = c.Op == Op.AddI4 ? b.A : unchecked(-b.A);
                    if (i + 3 < code.Length && code[i + 3].Op == Op.StSlotN)
                        // slot = slot' + constant (a loop counter's step)
                        a = new Instruction { Op = Op.AddSlotConstStI4, A = code[i + 3].A, B = a.A, L = add };
                    else
                        // push slot + constant
                        a = new Instruction { Op = Op.AddSlotConstI4, B = a.A, L = add };
                }
            }
            else if (a.Op == Op.LdSlot && i + 1 < code.Length)
            {
                ref var b = ref code[i + 1];
                if (b.Op == Op.Dup && IsFieldStep(code, i))
                    // an object's int field stepped by a constant (`o.x += k`, `o.x++`)
                    a = new Instruction { Op = Op.AddFldConstI4, A = code[i + 2].A, B = a.A, L = code[i + 4].Op == Op.AddI4 ? code[i + 3].A : unchecked(-code[i + 3].A) };
                // an object's field through a local or argument (`this.x`)
                else if (b.Op == Op.LdfldS && b.L == 0)
                    a = new Instruction { Op = Op.LdSlotFldS, A = b.A, B = a.A };
            }
        }
    }

    /// <summary>load object, dup, ldfld f, ldc k, add or sub, stfld f: the same int field, no conversion on the store.</summary>
    private static bool IsFieldStep(Instruction[] code, int i)
    {
        if (i + 5 >= code.Length) return false;
        ref var load = ref code[i + 2];
        ref var store = ref code[i + 5];
        return load.Op == Op.LdfldS && load.L == 0 && code[i + 3].Op == Op.LdcI4 && code[i + 4].Op is Op.AddI4 or Op.SubI4
            && store.Op == Op.StfldS && store.L == 0 && store.B == 0 && store.K == 0 && store.A == load.A && ReferenceEquals(store.O, load.O);
    }

    /// <summary>The comparison of a fused int32 branch (0 eq, 1 ne, 2 ge, 3 gt, 4 le, 5 lt), or -1.</summary>
    private static int Compare(Op op) => op switch
    {
        Op.BeqI4 => 0,
        Op.BneI4 => 1,
        Op.BgeI4 => 2,
        Op.BgtI4 => 3,
        Op.BleI4 => 4,
        Op.BltI4 => 5,
        _ => -1,
    };

    private static int CompareI8(Op op) => op switch
    {
        Op.BeqI8 => 0,
        Op.BneI8 => 1,
        Op.BgeI8 => 2,
        Op.BgtI8 => 3,
        Op.BleI8 => 4,
        Op.BltI8 => 5,
        _ => -1,
    };

    /// <summary>The fused comparison (0 eq, 1 ne, 2 ge, 3 gt, 4 le, 5 lt); int32 operands widen exactly.</summary>
    public static bool Test(long x, long y, byte cmp) => cmp switch
    {
        0 => x == y,
        1 => x != y,
        2 => x >= y,
        3 => x > y,
        4 => x <= y,
        _ => x < y,
    };
}
