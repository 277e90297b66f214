using Engine.Interpreter;

namespace Engine.Tests.Scripting.Interpreter;

/// <summary>
/// Fused sequences give the same results whether they are entered at their start (the fused instruction) or in their
/// middle by a branch (their own instructions, with another value on the stack).
/// </summary>
public sealed class FusionTests
{
    // Each body: n == 0 falls to the sequence at IL_0007; otherwise a value is pushed and IL_0005 branches to IL_0008,
    // the sequence's second instruction.
    public static TheoryData<string, byte[], string, int, int> Bodies() => new()
    {
        // ldarg.0; ldc.i4.5; blt.s -> 0, else 1
        { "load, constant, branch", [0x02, 0x2C, 0x04, 0x1F, 0x64, 0x2B, 0x01, 0x02, 0x1B, 0x32, 0x02, 0x17, 0x2A, 0x16, 0x2A], "BrSlotConstI4", 0, 1 },
        // ldarg.0; ldarg.0; blt.s -> 0, else 1 (the middle compares -100 with n)
        { "load, load, branch", [0x02, 0x2C, 0x04, 0x1F, 0x9C, 0x2B, 0x01, 0x02, 0x02, 0x32, 0x02, 0x17, 0x2A, 0x16, 0x2A], "BrSlotSlotI4", 1, 0 },
        // ldarg.0; ldc.i4.3; sub; ret
        { "load, constant, subtract", [0x02, 0x2C, 0x04, 0x1F, 0x64, 0x2B, 0x01, 0x02, 0x19, 0x59, 0x2A], "AddSlotConstI4", -3, 97 },
        // ldarg.0; ret
        { "load, return", [0x02, 0x2C, 0x04, 0x1F, 0x64, 0x2B, 0x01, 0x02, 0x2A], "RetSlot", 0, 100 },
        // ldarg.0; ldc.i4.3; add; starg.s 0; ldarg.0; ret
        { "load, constant, add, store", [0x02, 0x2C, 0x04, 0x1F, 0x64, 0x2B, 0x01, 0x02, 0x19, 0x58, 0x10, 0x00, 0x02, 0x2A], "AddSlotConstStI4", 3, 103 },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void FusedSequencesEnteredInTheMiddleRunTheirOwnInstructions(string kind, byte[] code, string fused, int atStart, int inMiddle)
    {
        _ = kind;
        var image = (byte[])CorpusDomain.Image.Clone();
        var fib = MethodBodies.Find(image).Single(b => b.Type == "ScriptCorpus.Cases.Arithmetic" && b.Method == "Fib");
        Assert.True(code.Length <= fib.ILSize);
        var il = fib.FileOffset + fib.HeaderSize;
        for (var i = 0; i < fib.ILSize; i++) image[il + i] = 0x00; // nop
        Array.Copy(code, 0, image, il + fib.ILSize - code.Length, code.Length);
        var domain = new ScriptDomain();
        domain.LoadAssembly(image);
        var m = domain.GetMethod("ScriptCorpus.Cases.Arithmetic", "Fib", 1)!;

        Assert.Equal(atStart, domain.Invoke(m, null, 0));
        Assert.Equal(inMiddle, domain.Invoke(m, null, 5));
        Assert.Contains(m.Body.Code, ins => ins.Op.ToString() == fused);
    }

    [Fact]
    public void TheCorpusEntersFusedFieldAccessAndCounterStepsInTheirMiddle()
    {
        // The corpus case's equality with the native run is tested in CorpusTests; this shows it covers both entries.
        var lengths = new Dictionary<Op, int> { [Op.AddSlotConstStI4] = 4, [Op.LdSlotFldS] = 2, [Op.AddFldConstI4] = 6, [Op.AddSlotWidenStI8] = 5 };
        var domain = CorpusDomain.Create();
        var code = domain.GetMethod("ScriptCorpus.Cases.Dispatch", "BranchesIntoFusedSequences", 0)!.Body.Code;
        var targets = new HashSet<int>();
        foreach (var ins in code)
            if (ins.Op is Op.Br or Op.BrTrueI4 or Op.BrFalseI4 or Op.BrTrueO or Op.BrFalseO) targets.Add(ins.A);
        var enteredInside = new HashSet<Op>();
        for (var i = 0; i < code.Length; i++)
            if (lengths.TryGetValue(code[i].Op, out var n))
                for (var j = i + 1; j < i + n; j++)
                    if (targets.Contains(j)) enteredInside.Add(code[i].Op);
        Assert.Equal(lengths.Keys.Order(), enteredInside.Order());
    }
}
