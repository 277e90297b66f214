/*
 * Turns the IL of one method into a DecodedBody in one forward pass. Run reads the locals,
 * arguments and exception clauses, seeds the stacks with which handlers start, and then calls
 * DecodeOne for the raw instructions in order. DecodeOne simulates the evaluation stack by kind,
 * emits ops and reports whether control can run on. BranchTo, Merge and Load compare or restore
 * stacks through _states, so the clauses must be read before the loop. Calls are handed to
 * CallDecoder, which works back through the internal members at the end.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Engine.Interpreter;

/// <summary>
/// Decodes one method body into the interpreter's form. It follows the evaluation stack through the body (kinds,
/// depth, whether a value is a fresh copy), specialises each instruction for its operand kinds and resolves every
/// token. A body it cannot run exactly is refused here, naming the method, the IL offset and the instruction.
/// </summary>
internal sealed class MethodDecoder
{
    /// <summary>
    /// One simulated stack slot; it describes a value but holds none.
    /// </summary>
    private struct Entry
    {
        public StackKind Kind;
        /// <summary>
        /// Null where just the kind is known, as after arithmetic, a comparison or ldnull.
        /// </summary>
        public DomainType? Type;
        /// <summary>
        /// True lets a struct store skip its copy. It is cleared where a value is duplicated or
        /// where paths of control meet, because the value may then be reachable in two ways.
        /// </summary>
        public bool Fresh;
    }

    private readonly ScriptMethod _method;
    private readonly ScriptDomain _domain;
    private readonly ScriptAssembly _asm;
    private readonly GenericContext _ctx;
    private readonly List<Instruction> _code = new();
    private readonly List<int> _offsets = new();
    private Entry[] _stack = new Entry[16];
    /// <summary>
    /// Simulated depth; the live entries are _stack[0] up to _stack[_sp - 1], and what lies above
    /// is stale.
    /// </summary>
    private int _sp;
    /// <summary>
    /// Highest depth reached, from which the size of the run-time stack is derived;
    /// _declaredMaxStack is just the limit the body must respect.
    /// </summary>
    private int _maxSp;
    private int _declaredMaxStack;
    /// <summary>
    /// The instruction being decoded. Fail takes the offset and opcode from it and Target measures
    /// from it, so it must be set before either is used.
    /// </summary>
    private RawInstruction _cur;
    private DomainType[] _locals = [];
    private DomainType[] _args = [];
    /// <summary>
    /// Maps the IL offset of an instruction to its index in the raw list. An offset inside an
    /// instruction, or between a prefix and its instruction, has no entry.
    /// </summary>
    private Dictionary<int, int> _indexOf = new();
    /// <summary>
    /// The expected stack on entry to an instruction, by raw index. Null means that no branch or
    /// handler has recorded one so far.
    /// </summary>
    private Entry[]?[] _states = [];

    private MethodDecoder(ScriptMethod method)
    {
        _method = method;
        _domain = method.Type.Domain;
        _asm = method.Type.Assembly;
        _ctx = method.Context;
    }

    public static DecodedBody Decode(ScriptMethod method) => new MethodDecoder(method).Run();

    private ScriptLoadException Fail(string what) =>
        new($"{_method} at IL_{_cur.Offset:X4} ({_cur.Code.ToString().ToLowerInvariant().Replace('_', '.')}): {what}");

    private DecodedBody Run()
    {
        var def = _asm.Reader.GetMethodDefinition(_method.Handle);
        // An address of 0 marks a method without IL, so there is nothing to read and the body
        // reader must not be asked.
        if (def.RelativeVirtualAddress == 0)
            throw new ScriptLoadException($"{_method}: has no body (abstract, extern or runtime-provided)");
        MethodBodyBlock body;
        byte[] il;
        // Errors of the metadata reader are turned into ScriptLoadException, so a caller sees one
        // kind of failure for a body that cannot be loaded.
        try
        {
            body = _asm.PE.GetMethodBody(def.RelativeVirtualAddress);
            il = body.GetILBytes() ?? [];
        }
        catch (Exception e) when (e is BadImageFormatException or ArgumentException or InvalidOperationException)
        {
            throw new ScriptLoadException($"{_method}: malformed method body ({e.Message})", e);
        }
        _declaredMaxStack = body.MaxStack;
        try
        {
            if (body.LocalSignature.IsNil) _locals = [];
            else
            {
                var sig = _asm.Reader.GetStandaloneSignature(body.LocalSignature);
                // The counts in the signature are checked before it is decoded, since decoding
                // would act on them first.
                if (!SignatureGuard.LocalsFit(_asm.Reader.GetBlobReader(sig.Signature)))
                    throw new ScriptLoadException($"{_method}: malformed local signature (a count larger than the signature)");
                _locals = sig.DecodeLocalSignature(_asm.Signatures, _ctx).ToArray();
            }
        }
        catch (BadImageFormatException e)
        {
            throw new ScriptLoadException($"{_method}: malformed local signature ({e.Message})", e);
        }
        // A local of type !0 or !!0 has no definite kind or storage, so the method can be decoded
        // just with its generic arguments supplied.
        foreach (var l in _locals)
            if (l is GenericParameterInfo) throw new ScriptLoadException($"{_method}: an open generic local; call a generic instance");
        var ps = _method.Parameters;
        _args = new DomainType[_method.ArgSlots];
        var shift = _method.HasThis ? 1 : 0;
        // Slot 0 is the instance. For a value type it is a managed pointer to the struct, so that
        // writes to its fields reach the caller's value; for a class it is the reference itself.
        if (shift == 1) _args[0] = _method.Type.IsValueType ? _domain.ByRefOf(_method.Type) : _method.Type;
        // Declared parameters follow the instance: with HasThis set, parameter 0 is in slot 1.
        for (var i = 0; i < ps.Length; i++) _args[i + shift] = ps[i];

        var raws = ILReader.Read(il, _method);
        // Needed before the clauses and the main loop, which translate IL offsets through this
        // map.
        for (var i = 0; i < raws.Count; i++) _indexOf[raws[i].Offset] = i;
        _states = new Entry[]?[raws.Count + 1];

        var clauses = new List<HandlerClause>();
        foreach (var r in body.ExceptionRegions)
        {
            // Clause ranges are given in bytes and are converted to instruction indices here, with
            // the ends exclusive.
            var c = new HandlerClause
            {
                Kind = r.Kind switch
                {
                    ExceptionRegionKind.Catch => ClauseKind.Catch,
                    ExceptionRegionKind.Filter => ClauseKind.Filter,
                    ExceptionRegionKind.Finally => ClauseKind.Finally,
                    _ => ClauseKind.Fault,
                },
                TryStart = IndexAt(r.TryOffset, "try start"),
                TryEnd = IndexAtOrEnd(r.TryOffset + r.TryLength, raws.Count, "try end"),
                HandlerStart = IndexAt(r.HandlerOffset, "handler start"),
                HandlerEnd = IndexAtOrEnd(r.HandlerOffset + r.HandlerLength, raws.Count, "handler end"),
            };
            if (c.Kind == ClauseKind.Catch) c.CatchType = _asm.ResolveType(r.CatchType, _ctx);
            if (c.Kind == ClauseKind.Filter) c.FilterStart = IndexAt(r.FilterOffset, "filter start");
            // Start and end are compared as indices, so a range must hold at least one
            // instruction.
            if (c.TryStart >= c.TryEnd || c.HandlerStart >= c.HandlerEnd)
                throw new ScriptLoadException($"{_method}: an exception clause with an empty range");
            // A filter clause owns two blocks, the filter and the handler. The smaller start is
            // taken so that the filter code is included in the overlap test.
            var handlerFrom = c.Kind == ClauseKind.Filter ? Math.Min(c.FilterStart, c.HandlerStart) : c.HandlerStart;
            // Overlap test on half-open ranges. A try of 2 to 5 with a handler of 5 to 8 passes,
            // since 5 < 5 is false; a handler starting at 4 is refused.
            if (handlerFrom < c.TryEnd && c.HandlerEnd > c.TryStart)
                throw new ScriptLoadException($"{_method}: an exception clause whose handler overlaps its try block");
            // On entry to a catch handler the stack holds the exception object and nothing else.
            // For a filter clause CatchType is null, so the entry has a kind but no type.
            var handlerStack = new Entry[] { new() { Kind = StackKind.O, Type = c.CatchType } };
            if (c.Kind is ClauseKind.Catch) _states[c.HandlerStart] = handlerStack;
            else if (c.Kind == ClauseKind.Filter)
            {
                // The filter and its handler are entered separately, and either starts with the
                // exception on the stack.
                _states[c.FilterStart] = handlerStack;
                _states[c.HandlerStart] = handlerStack;
            }
            else _states[c.HandlerStart] = [];
            clauses.Add(c);
        }

        var fallsThrough = false;
        // Instructions are decoded in the order of their offsets. The first one starts with an
        // empty stack, because fallsThrough is false at the outset.
        for (var i = 0; i < raws.Count; i++)
        {
            _cur = raws[i];
            var known = _states[i];
            if (fallsThrough)
            {
                // Control arrives both from above and by a jump, so the two stacks must agree.
                // Without a recorded state the current stack is carried on unchanged.
                if (known != null) Merge(i);
            }
            else
            {
                // The previous instruction does not run on into this one, as after br, ret or
                // throw, so its stack must not leak in. The state recorded by an earlier forward
                // branch or a handler is loaded; without one the stack is taken as empty.
                _sp = 0;
                if (known != null) Load(known);
            }
            _offsets.Add(_cur.Offset);
            fallsThrough = DecodeOne(i);
        }
        // A body whose last instruction is not a jump, return, throw or similar would run off its
        // end.
        if (fallsThrough)
            throw new ScriptLoadException($"{_method}: the last instruction falls through past the end of the body");

        var code = _code.ToArray();
        // Runs on the finished array, after the branches have been decoded, and the same array
        // then goes into the result.
        Fusion.Apply(code);
        var structArgs = new List<int>();
        // These lists name the arguments and locals whose type has IsStructByRef set. The local
        // numbers count from 0 among the locals and are not shifted by the argument count.
        for (var i = 0; i < _args.Length; i++)
            if (_args[i].IsStructByRef) structArgs.Add(i);
        var structLocals = new List<int>();
        for (var i = 0; i < _locals.Length; i++)
            if (_locals[i].IsStructByRef) structLocals.Add(i);
        return new DecodedBody
        {
            Method = _method,
            Code = code,
            Offsets = _offsets.ToArray(),
            Locals = _locals,
            Clauses = clauses.ToArray(),
            ArgSlots = _args.Length,
            MaxStack = Math.Max(_maxSp, 1) + 1,
            StructArgs = structArgs.ToArray(),
            StructLocals = structLocals.ToArray(),
        };
    }

    private int IndexAt(int offset, string what)
    {
        // A start must be the first byte of an instruction, counting its prefixes.
        if (!_indexOf.TryGetValue(offset, out var i))
            throw new ScriptLoadException($"{_method}: exception clause {what} IL_{offset:X4} is not an instruction of the body");
        return i;
    }

    private int IndexAtOrEnd(int offset, int count, string what)
    {
        if (_indexOf.TryGetValue(offset, out var i)) return i;
        if (offset == LastEnd) return count;
        throw new ScriptLoadException($"{_method}: exception clause {what} IL_{offset:X4} is not an instruction of the body");
    }

    private int LastEnd => _indexOf.Count == 0 ? 0 : _lastEnd;
    private int _lastEnd;

    private int Target(long offset)
    {
        // IL distances count from the end of the instruction. A br.s at 0x10 with Size 2 and
        // operand -4 leads to 0x0E. The sum is a long, so an extreme distance fails the range
        // check instead of wrapping round into the body.
        var target = _cur.Offset + _cur.Size + offset;
        if (target < 0 || target > int.MaxValue || !_indexOf.TryGetValue((int)target, out var index))
            throw Fail($"branch to IL_{target:X4}, outside the body or inside an instruction");
        return index;
    }

    // ---- stack tracking ----

    private void Push(StackKind kind, DomainType? type = null, bool fresh = false)
    {
        // Grows the array by doubling: a 17th entry takes it from 16 to 32.
        if (_sp == _stack.Length) Array.Resize(ref _stack, _sp * 2);
        _stack[_sp++] = new Entry { Kind = kind, Type = type, Fresh = fresh };
        if (_sp > _maxSp) _maxSp = _sp;
        // Checked after the entry is counted, so a depth equal to the declared maximum passes and
        // one more fails.
        if (_sp > _declaredMaxStack) throw Fail($"the stack grows past the declared maximum of {_declaredMaxStack}");
    }

    private void Push(DomainType? type, bool fresh = false)
    {
        // Null stands for void: a call that returns nothing pushes nothing, so callers need no
        // test of their own.
        if (type == null) return;
        Push(type.Kind, type, fresh);
    }

    private Entry Pop()
    {
        // Also stops a branch target that expects values from being decoded as if it had them.
        if (_sp == 0) throw Fail("unbalanced stack: pops an empty stack");
        return _stack[--_sp];
    }

    private Entry Peek(int depth = 0)
    {
        // Depth 0 is the top. The test is made before indexing, so a depth of 1 needs at least two
        // entries.
        if (_sp <= depth) throw Fail("unbalanced stack: reads below the bottom of the stack");
        return _stack[_sp - 1 - depth];
    }

    private void Load(Entry[] state)
    {
        _sp = 0;
        // Goes through Push so that the depth limit and the peak also cover stacks restored at
        // jump targets and handlers.
        foreach (var e in state) Push(e.Kind, e.Type, false);
    }

    private Entry[] Snapshot()
    {
        var s = new Entry[_sp];
        // Copies the live entries, since _stack goes on changing while the recorded state must
        // not. Freshness is dropped because the target may also be reached on another path.
        for (var i = 0; i < _sp; i++) s[i] = _stack[i] with { Fresh = false };
        return s;
    }

    private void Merge(int index)
    {
        // Called when the target has a state and control also falls into it. Depth and kinds must
        // match; the types are not compared, and the entries keep those of the path falling
        // through.
        var known = _states[index]!;
        if (known.Length != _sp) throw Fail($"unbalanced stack: {_sp} entries here, {known.Length} where control also arrives");
        for (var i = 0; i < _sp; i++)
            if (known[i].Kind != _stack[i].Kind) throw Fail("stack kinds differ where two paths of control meet");
        // The op emitted next serves both paths, so a struct may skip its copy here just when both
        // would allow it; the decoder takes the cautious choice.
        for (var i = 0; i < _sp; i++) _stack[i].Fresh = false;
    }

    private void BranchTo(int index, int from)
    {
        // Must run after the branch has popped its operands, so that the recorded stack is the one
        // the target really sees.
        var known = _states[index];
        if (known == null)
        {
            // A target already passed in the loop, with no recorded state, offers nothing to
            // compare values with. A jump back that carries values is therefore refused, while a
            // loop that jumps back with an empty stack passes.
            if (index <= from && index < _code.Count && _sp != 0)
                throw Fail("a backward branch with a non-empty stack to an instruction decoded without one");
            // The first branch to reach a target fixes its stack; later arrivals are compared with
            // it.
            _states[index] = Snapshot();
            return;
        }
        // For example, two entries at a branch to a target recorded with one would leave the depth
        // dependent on the path taken.
        if (known.Length != _sp) throw Fail($"unbalanced stack: {_sp} entries at a branch, {known.Length} at its target");
        for (var i = 0; i < _sp; i++)
            if (known[i].Kind != _stack[i].Kind) throw Fail("stack kinds differ at a branch and its target");
    }

    private void Emit(Op op, int a = 0, object? o = null, byte k = 0, int b = 0, long l = 0) =>
        _code.Add(new Instruction { Op = op, A = a, O = o, K = k, B = b, L = l });

    // ---- helpers ----

    private static byte Normalize(DomainType t) => (t.Kind == StackKind.I4 && t.Code is ValueCode.SByte or ValueCode.Byte or ValueCode.Int16 or ValueCode.UInt16
        or ValueCode.Char) || (t.Kind == StackKind.R && t.Code == ValueCode.Single) ? (byte)t.Code : (byte)0;

    /// <summary>
    /// Common path for starg and stloc. The check comes before the emit because it may itself emit
    /// a widening, which has to run before the store. An int32 stored in an int64 slot thus gives
    /// WidenI4 and then the plain store; StSlotN is kept for numeric values of the same kind that
    /// need no narrowing.
    /// </summary>
    private void Store(DomainType target, Op plain, Op copy, int a, object? o = null)
    {
        var v = Pop();
        CheckAssignable(v, target);
        // A struct that is not fresh may still be reachable from the slot or field it was read
        // from. Without the copy, changing one variable would change the other.
        if (target.IsStructByRef && !v.Fresh) Emit(copy, a, o, Normalize(target), 1);
        else if (plain == Op.StSlot && IsNumeric(target) && Normalize(target) == 0 && v.Kind == target.Kind) Emit(Op.StSlotN, a);
        else Emit(plain, a, o, Normalize(target), 0);
    }

    private void CheckAssignable(Entry v, DomainType target)
    {
        // Compares kinds, not the reference types, so a string stored where another class is
        // expected is not caught here. The value must be the top of the run-time stack, because a
        // widening is emitted for depth 0.
        var k = target.Kind;
        if (v.Kind == k) return;
        if (k == StackKind.I8 && v.Kind == StackKind.I4) { EmitWiden(0); return; }
        if (k == StackKind.I4 && v.Kind == StackKind.I8) return; // native int to int32 store truncates
        if (k == StackKind.O && v.Kind == StackKind.Ptr) return;
        // A managed pointer slot also takes an object reference or a native integer, as ldnull or
        // a converted address leaves on the stack.
        if (k == StackKind.Ptr && v.Kind is StackKind.O or StackKind.I8) return;
        throw Fail($"stores a {v.Kind} value where {target.FullName} is expected");
    }

    /// <summary>
    /// Depth 0 widens the top of the stack and depth 1 the value beneath it.
    /// </summary>
    private void EmitWiden(int depth) => Emit(Op.WidenI4, depth);

    /// <summary>
    /// Resolves a type token under the method's generic arguments, so !0 in a body read for an
    /// instance over int resolves through that context.
    /// </summary>
    private DomainType Type(int token) => _asm.ResolveType(MetadataTokens.EntityHandle(token), _ctx);

    private DomainType HostT(Type t) => _domain.HostType(t);

    /// <summary>
    /// The suffix of the opcode fixes the element type. The ref forms end in object, which callers
    /// replace when the tracked array or pointer type says more.
    /// </summary>
    private DomainType ElementOf(ILOpCode op) => op switch
    {
        ILOpCode.Ldelem_i1 or ILOpCode.Stelem_i1 or ILOpCode.Ldind_i1 or ILOpCode.Stind_i1 => HostT(typeof(sbyte)),
        ILOpCode.Ldelem_u1 or ILOpCode.Ldind_u1 => HostT(typeof(byte)),
        ILOpCode.Ldelem_i2 or ILOpCode.Stelem_i2 or ILOpCode.Ldind_i2 or ILOpCode.Stind_i2 => HostT(typeof(short)),
        ILOpCode.Ldelem_u2 or ILOpCode.Ldind_u2 => HostT(typeof(ushort)),
        ILOpCode.Ldelem_i4 or ILOpCode.Stelem_i4 or ILOpCode.Ldind_i4 or ILOpCode.Stind_i4 => HostT(typeof(int)),
        ILOpCode.Ldelem_u4 or ILOpCode.Ldind_u4 => HostT(typeof(uint)),
        ILOpCode.Ldelem_i8 or ILOpCode.Stelem_i8 or ILOpCode.Ldind_i8 or ILOpCode.Stind_i8 => HostT(typeof(long)),
        ILOpCode.Ldelem_i or ILOpCode.Stelem_i or ILOpCode.Ldind_i or ILOpCode.Stind_i => HostT(typeof(IntPtr)),
        ILOpCode.Ldelem_r4 or ILOpCode.Stelem_r4 or ILOpCode.Ldind_r4 or ILOpCode.Stind_r4 => HostT(typeof(float)),
        ILOpCode.Ldelem_r8 or ILOpCode.Stelem_r8 or ILOpCode.Ldind_r8 or ILOpCode.Stind_r8 => HostT(typeof(double)),
        _ => HostT(typeof(object)),
    };

    private (StackKind, Entry, Entry) Binary()
    {
        // The right operand was pushed last, so it comes off first. With an int32 on one side and
        // an int64 or native integer on the other, the int32 is widened and the result is I8.
        var b = Pop();
        var a = Pop();
        if (a.Kind == b.Kind && a.Kind is StackKind.I4 or StackKind.I8 or StackKind.R) return (a.Kind, a, b);
        // Here the int32 is on top, hence depth 0; in the mirrored case below it lies under the
        // int64, hence depth 1.
        if (a.Kind == StackKind.I8 && b.Kind == StackKind.I4)
        {
            _sp += 2;
            EmitWiden(0);
            _sp -= 2;
            return (StackKind.I8, a, b);
        }
        if (a.Kind == StackKind.I4 && b.Kind == StackKind.I8)
        {
            _sp += 2;
            EmitWiden(1);
            _sp -= 2;
            return (StackKind.I8, a, b);
        }
        throw Fail($"arithmetic on {a.Kind} and {b.Kind} values");
    }

    /// <summary>
    /// Chooses the op by the common kind of the operands. A null r marks an operation that exists
    /// just for integers, so div.un or xor on two doubles is refused.
    /// </summary>
    private void Arith(Op i4, Op i8, Op? r)
    {
        var (kind, _, _) = Binary();
        switch (kind)
        {
            case StackKind.I4: Emit(i4); break;
            case StackKind.I8: Emit(i8); break;
            default:
                if (r == null) throw Fail("integer operation on floating-point values");
                Emit(r.Value);
                break;
        }
        Push(kind);
    }

    private void Shift(Op i4, Op i8)
    {
        // Binary is not used because the two operands may differ: the amount is not widened, and
        // the result has the kind of the shifted value. A long shifted by an int uses the I8 op.
        var amount = Pop();
        var value = Pop();
        if (amount.Kind is not (StackKind.I4 or StackKind.I8)) throw Fail("shift by a non-integer amount");
        if (value.Kind == StackKind.I4) Emit(i4);
        else if (value.Kind == StackKind.I8) Emit(i8);
        else throw Fail("shift of a non-integer value");
        Push(value.Kind);
    }

    private void Compare(Op op)
    {
        // Peeks first because Binary refuses references. Two references or pointers are dropped
        // here instead and compared under kind O, and the kind travels in K. The result is an
        // int32 truth value.
        var b = Peek();
        var a = Peek(1);
        StackKind kind;
        if (a.Kind is StackKind.O or StackKind.Ptr && b.Kind is StackKind.O or StackKind.Ptr)
        {
            _sp -= 2;
            kind = StackKind.O;
        }
        else (kind, _, _) = Binary();
        Emit(op, 0, null, (byte)kind);
        Push(StackKind.I4);
    }

    /// <summary>
    /// cond numbers the test: 0 equal, 1 not equal, 2 at least, 3 greater, 4 at most, 5 less, and 6
    /// to 9 the last four in their unsigned or unordered form.
    /// </summary>
    private void CondBranch(int index, int cond)
    {
        var b = Peek();
        var a = Peek(1);
        StackKind kind;
        if (a.Kind is StackKind.O or StackKind.Ptr && b.Kind is StackKind.O or StackKind.Ptr)
        {
            _sp -= 2;
            kind = StackKind.O;
            // References can be tested for identity but have no order, so just beq and bne.un are
            // accepted for them.
            if (cond > 1) throw Fail("ordered comparison of references");
        }
        else (kind, _, _) = Binary();
        // The operands have been popped by now, so the state recorded for the target leaves them
        // out.
        var target = Target(_cur.Operand);
        BranchTo(target, index);
        if (kind == StackKind.I8)
        {
            // Integer tests 0 to 5 have ops of their own. Equality needs no unsigned variant,
            // since equal bits mean equal numbers; tests 6 to 9 and the other kinds go on to BCmp,
            // with the test in B and the kind in K.
            Op? fast8 = cond switch { 0 => Op.BeqI8, 1 => Op.BneI8, 2 => Op.BgeI8, 3 => Op.BgtI8, 4 => Op.BleI8, 5 => Op.BltI8, _ => null };
            if (fast8 != null)
            {
                Emit(fast8.Value, target);
                return;
            }
        }
        if (kind == StackKind.I4)
        {
            Op? fast = cond switch { 0 => Op.BeqI4, 1 => Op.BneI4, 2 => Op.BgeI4, 3 => Op.BgtI4, 4 => Op.BleI4, 5 => Op.BltI4, _ => null };
            if (fast != null)
            {
                Emit(fast.Value, target);
                return;
            }
        }
        Emit(Op.BCmp, target, null, (byte)kind, cond);
    }

    private void Conv(ValueCode to, bool ovf, bool un)
    {
        var v = Pop();
        if (v.Kind is not (StackKind.I4 or StackKind.I8 or StackKind.R))
        {
            // Taking the address of a reference or pointer as a native integer changes the tracked
            // kind alone, so the emitted op does nothing. Checked conversions are not allowed this
            // way.
            if (v.Kind is StackKind.O or StackKind.Ptr && to is ValueCode.IntPtr or ValueCode.UIntPtr && !ovf)
            {
                Emit(Op.Nop);
                Push(StackKind.I8);
                return;
            }
            throw Fail($"conversion of a {v.Kind} value");
        }
        // Frequent pairs of source and target get a direct op. Sign matters for int32 to 64 bits:
        // conv.i8 turns -1 into -1, while conv.u8 turns it into 4294967295. Nop marks a pair
        // without a direct op, such as int32 to byte, which goes to the general op with the target
        // in K and the source kind in B.
        var fast = (v.Kind, to, ovf, un) switch
        {
            (StackKind.I4, ValueCode.Int64 or ValueCode.IntPtr, _, false) => Op.ConvI4ToI8,
            (StackKind.I4, ValueCode.UInt64 or ValueCode.UIntPtr, false, _) => Op.ConvI4ToU8,
            (StackKind.I4, ValueCode.Int32 or ValueCode.UInt32, false, _) => Op.ConvNop,
            (StackKind.I8, ValueCode.Int32 or ValueCode.UInt32, false, _) => Op.ConvI8ToI4,
            (StackKind.I8, ValueCode.Int64 or ValueCode.IntPtr or ValueCode.UInt64 or ValueCode.UIntPtr, false, _) => Op.ConvNop,
            (StackKind.I8, ValueCode.Int64 or ValueCode.IntPtr, true, false) => Op.ConvNop,
            _ => Op.Nop,
        };
        if (fast != Op.Nop) Emit(fast);
        else Emit(ovf ? (un ? Op.ConvOvfUn : Op.ConvOvf) : Op.Conv, 0, null, (byte)to, (int)v.Kind);
        // The result has the stack kind of the target, not its exact width: conv.u1 leaves an I4.
        // No type is recorded.
        Push(HostTypeInfo.KindOf(to));
    }

    // ---- the instructions ----

    /// <summary>Decodes the current instruction; returns whether control may fall through to the next.</summary>
    private bool DecodeOne(int index)
    {
        _lastEnd = _cur.Offset + _cur.Size;
        var op = _cur.Code;
        switch (op)
        {
            case ILOpCode.Nop: Emit(Op.Nop); return true;
            case ILOpCode.Break: Emit(Op.Nop); return true;
            case ILOpCode.Ldarg_0: case ILOpCode.Ldarg_1: case ILOpCode.Ldarg_2: case ILOpCode.Ldarg_3:
                // The short opcodes are consecutive, so the difference is the argument number:
                // ldarg.2 gives 2.
                LdArg((int)op - (int)ILOpCode.Ldarg_0); return true;
            case ILOpCode.Ldarg_s: case ILOpCode.Ldarg: LdArg((int)_cur.Operand); return true;
            case ILOpCode.Ldarga_s: case ILOpCode.Ldarga:
            {
                var n = ArgIndex((int)_cur.Operand);
                Emit(Op.LdSlotAddr, n);
                Push(StackKind.Ptr, _domain.ByRefOf(_args[n]));
                return true;
            }
            case ILOpCode.Starg_s: case ILOpCode.Starg:
            {
                var n = ArgIndex((int)_cur.Operand);
                Store(_args[n], Op.StSlot, Op.StSlotCopy, n);
                return true;
            }
            case ILOpCode.Ldloc_0: case ILOpCode.Ldloc_1: case ILOpCode.Ldloc_2: case ILOpCode.Ldloc_3:
                LdLoc((int)op - (int)ILOpCode.Ldloc_0); return true;
            case ILOpCode.Ldloc_s: case ILOpCode.Ldloc: LdLoc((int)_cur.Operand); return true;
            case ILOpCode.Stloc_0: case ILOpCode.Stloc_1: case ILOpCode.Stloc_2: case ILOpCode.Stloc_3:
                StLoc((int)op - (int)ILOpCode.Stloc_0); return true;
            case ILOpCode.Stloc_s: case ILOpCode.Stloc: StLoc((int)_cur.Operand); return true;
            case ILOpCode.Ldloca_s: case ILOpCode.Ldloca:
            {
                var n = LocalIndex((int)_cur.Operand);
                // Arguments and locals share one run of slots, arguments first. With 3 arguments,
                // local 0 is slot 3.
                Emit(Op.LdSlotAddr, _args.Length + n);
                Push(StackKind.Ptr, _domain.ByRefOf(_locals[n]));
                return true;
            }
            case ILOpCode.Ldnull: Emit(Op.LdNull); Push(StackKind.O); return true;
            case ILOpCode.Ldc_i4_m1: case ILOpCode.Ldc_i4_0: case ILOpCode.Ldc_i4_1: case ILOpCode.Ldc_i4_2: case ILOpCode.Ldc_i4_3:
            case ILOpCode.Ldc_i4_4: case ILOpCode.Ldc_i4_5: case ILOpCode.Ldc_i4_6: case ILOpCode.Ldc_i4_7: case ILOpCode.Ldc_i4_8:
                // ldc.i4.m1 stands directly before ldc.i4.0 in the opcode table, so the
                // subtraction gives -1 for it and 0 to 8 for the others.
                Emit(Op.LdcI4, (int)op - (int)ILOpCode.Ldc_i4_0); Push(StackKind.I4); return true;
            case ILOpCode.Ldc_i4_s: case ILOpCode.Ldc_i4: Emit(Op.LdcI4, (int)_cur.Operand); Push(StackKind.I4); return true;
            case ILOpCode.Ldc_i8: Emit(Op.LdcI8, 0, null, 0, 0, _cur.Operand); Push(StackKind.I8); return true;
            case ILOpCode.Ldc_r4:
                // The operand holds the bits of a float. They are read as a float, widened to
                // double and stored as double bits, because R values are carried as doubles:
                // 0x3F800000 becomes 1.0.
                Emit(Op.LdcR, 0, null, 0, 0, BitConverter.DoubleToInt64Bits(BitConverter.Int32BitsToSingle((int)_cur.Operand)));
                Push(StackKind.R);
                return true;
            case ILOpCode.Ldc_r8: Emit(Op.LdcR, 0, null, 0, 0, _cur.Operand); Push(StackKind.R); return true;
            case ILOpCode.Dup:
            {
                // After dup two entries stand for one value, so neither may count as fresh;
                // otherwise two stores could share one struct.
                var e = Pop();
                Emit(e.Kind is StackKind.I4 or StackKind.I8 or StackKind.R ? Op.DupN : Op.Dup);
                Push(e.Kind, e.Type, false);
                Push(e.Kind, e.Type, false);
                return true;
            }
            case ILOpCode.Pop: Pop(); Emit(Op.Pop); return true;
            case ILOpCode.Ldstr: Emit(Op.LdStr, 0, _asm.UserString((int)_cur.Operand)); Push(HostT(typeof(string))); return true;

            case ILOpCode.Add: Arith(Op.AddI4, Op.AddI8, Op.AddR); return true;
            case ILOpCode.Sub: Arith(Op.SubI4, Op.SubI8, Op.SubR); return true;
            case ILOpCode.Mul: Arith(Op.MulI4, Op.MulI8, Op.MulR); return true;
            case ILOpCode.Div: Arith(Op.DivI4, Op.DivI8, Op.DivR); return true;
            case ILOpCode.Div_un: Arith(Op.DivUnI4, Op.DivUnI8, null); return true;
            case ILOpCode.Rem: Arith(Op.RemI4, Op.RemI8, Op.RemR); return true;
            case ILOpCode.Rem_un: Arith(Op.RemUnI4, Op.RemUnI8, null); return true;
            case ILOpCode.And: Arith(Op.AndI4, Op.AndI8, null); return true;
            case ILOpCode.Or: Arith(Op.OrI4, Op.OrI8, null); return true;
            case ILOpCode.Xor: Arith(Op.XorI4, Op.XorI8, null); return true;
            case ILOpCode.Shl: Shift(Op.ShlI4, Op.ShlI8); return true;
            case ILOpCode.Shr: Shift(Op.ShrI4, Op.ShrI8); return true;
            case ILOpCode.Shr_un: Shift(Op.ShrUnI4, Op.ShrUnI8); return true;
            case ILOpCode.Add_ovf: Arith(Op.AddOvfI4, Op.AddOvfI8, Op.AddR); return true;
            case ILOpCode.Add_ovf_un: Arith(Op.AddOvfUnI4, Op.AddOvfUnI8, null); return true;
            case ILOpCode.Sub_ovf: Arith(Op.SubOvfI4, Op.SubOvfI8, Op.SubR); return true;
            case ILOpCode.Sub_ovf_un: Arith(Op.SubOvfUnI4, Op.SubOvfUnI8, null); return true;
            case ILOpCode.Mul_ovf: Arith(Op.MulOvfI4, Op.MulOvfI8, Op.MulR); return true;
            case ILOpCode.Mul_ovf_un: Arith(Op.MulOvfUnI4, Op.MulOvfUnI8, null); return true;
            case ILOpCode.Neg:
            {
                var v = Pop();
                Emit(v.Kind switch { StackKind.I4 => Op.NegI4, StackKind.I8 => Op.NegI8, StackKind.R => Op.NegR, _ => throw Fail("negation of a reference") });
                Push(v.Kind);
                return true;
            }
            case ILOpCode.Not:
            {
                var v = Pop();
                Emit(v.Kind switch { StackKind.I4 => Op.NotI4, StackKind.I8 => Op.NotI8, _ => throw Fail("bitwise not of a non-integer") });
                Push(v.Kind);
                return true;
            }
            case ILOpCode.Ckfinite:
            {
                var v = Peek();
                if (v.Kind != StackKind.R) throw Fail("ckfinite of a non-floating value");
                Emit(Op.Ckfinite);
                return true;
            }

            case ILOpCode.Conv_i1: Conv(ValueCode.SByte, false, false); return true;
            case ILOpCode.Conv_i2: Conv(ValueCode.Int16, false, false); return true;
            case ILOpCode.Conv_i4: Conv(ValueCode.Int32, false, false); return true;
            case ILOpCode.Conv_i8: Conv(ValueCode.Int64, false, false); return true;
            case ILOpCode.Conv_r4: Conv(ValueCode.Single, false, false); return true;
            case ILOpCode.Conv_r8: Conv(ValueCode.Double, false, false); return true;
            case ILOpCode.Conv_u1: Conv(ValueCode.Byte, false, false); return true;
            case ILOpCode.Conv_u2: Conv(ValueCode.UInt16, false, false); return true;
            case ILOpCode.Conv_u4: Conv(ValueCode.UInt32, false, false); return true;
            case ILOpCode.Conv_u8: Conv(ValueCode.UInt64, false, false); return true;
            case ILOpCode.Conv_i: Conv(ValueCode.IntPtr, false, false); return true;
            case ILOpCode.Conv_u: Conv(ValueCode.UIntPtr, false, false); return true;
            case ILOpCode.Conv_r_un:
            {
                var v = Pop();
                if (v.Kind is not (StackKind.I4 or StackKind.I8 or StackKind.R)) throw Fail("conversion of a reference");
                Emit(Op.ConvRUn, 0, null, 0, (int)v.Kind);
                Push(StackKind.R);
                return true;
            }
            // The checked forms keep the same path as the plain ones, with the overflow flag set;
            // the _un forms further down also read the source as unsigned.
            case ILOpCode.Conv_ovf_i1: Conv(ValueCode.SByte, true, false); return true;
            case ILOpCode.Conv_ovf_i2: Conv(ValueCode.Int16, true, false); return true;
            case ILOpCode.Conv_ovf_i4: Conv(ValueCode.Int32, true, false); return true;
            case ILOpCode.Conv_ovf_i8: Conv(ValueCode.Int64, true, false); return true;
            case ILOpCode.Conv_ovf_u1: Conv(ValueCode.Byte, true, false); return true;
            case ILOpCode.Conv_ovf_u2: Conv(ValueCode.UInt16, true, false); return true;
            case ILOpCode.Conv_ovf_u4: Conv(ValueCode.UInt32, true, false); return true;
            case ILOpCode.Conv_ovf_u8: Conv(ValueCode.UInt64, true, false); return true;
            // The checked native forms go by Int64 and UInt64, so the overflow test is made
            // against 64 bits.
            case ILOpCode.Conv_ovf_i: Conv(ValueCode.Int64, true, false); return true;
            case ILOpCode.Conv_ovf_u: Conv(ValueCode.UInt64, true, false); return true;
            case ILOpCode.Conv_ovf_i1_un: Conv(ValueCode.SByte, true, true); return true;
            case ILOpCode.Conv_ovf_i2_un: Conv(ValueCode.Int16, true, true); return true;
            case ILOpCode.Conv_ovf_i4_un: Conv(ValueCode.Int32, true, true); return true;
            case ILOpCode.Conv_ovf_i8_un: Conv(ValueCode.Int64, true, true); return true;
            case ILOpCode.Conv_ovf_u1_un: Conv(ValueCode.Byte, true, true); return true;
            case ILOpCode.Conv_ovf_u2_un: Conv(ValueCode.UInt16, true, true); return true;
            case ILOpCode.Conv_ovf_u4_un: Conv(ValueCode.UInt32, true, true); return true;
            case ILOpCode.Conv_ovf_u8_un: Conv(ValueCode.UInt64, true, true); return true;
            case ILOpCode.Conv_ovf_i_un: Conv(ValueCode.Int64, true, true); return true;
            case ILOpCode.Conv_ovf_u_un: Conv(ValueCode.UInt64, true, true); return true;

            case ILOpCode.Ceq: Compare(Op.Ceq); return true;
            case ILOpCode.Cgt: Compare(Op.Cgt); return true;
            case ILOpCode.Cgt_un: Compare(Op.CgtUn); return true;
            case ILOpCode.Clt: Compare(Op.Clt); return true;
            case ILOpCode.Clt_un: Compare(Op.CltUn); return true;

            case ILOpCode.Br_s: case ILOpCode.Br:
            {
                var t = Target(_cur.Operand);
                BranchTo(t, index);
                // Control does not run on, so the next instruction starts from its recorded state
                // and not from this stack.
                Emit(Op.Br, t);
                return false;
            }
            case ILOpCode.Brtrue_s: case ILOpCode.Brtrue: case ILOpCode.Brfalse_s: case ILOpCode.Brfalse:
            {
                // The condition is popped before the branch is recorded, so neither successor sees
                // it. References and pointers are tested against null, numbers against zero.
                var v = Pop();
                var t = Target(_cur.Operand);
                BranchTo(t, index);
                var isTrue = op is ILOpCode.Brtrue or ILOpCode.Brtrue_s;
                Emit(v.Kind switch
                {
                    StackKind.I4 => isTrue ? Op.BrTrueI4 : Op.BrFalseI4,
                    StackKind.I8 => isTrue ? Op.BrTrueI8 : Op.BrFalseI8,
                    StackKind.O or StackKind.Ptr => isTrue ? Op.BrTrueO : Op.BrFalseO,
                    _ => throw Fail("a condition of floating-point kind"),
                }, t);
                return true;
            }
            case ILOpCode.Beq_s: case ILOpCode.Beq: CondBranch(index, 0); return true;
            case ILOpCode.Bne_un_s: case ILOpCode.Bne_un: CondBranch(index, 1); return true;
            case ILOpCode.Bge_s: case ILOpCode.Bge: CondBranch(index, 2); return true;
            case ILOpCode.Bgt_s: case ILOpCode.Bgt: CondBranch(index, 3); return true;
            case ILOpCode.Ble_s: case ILOpCode.Ble: CondBranch(index, 4); return true;
            case ILOpCode.Blt_s: case ILOpCode.Blt: CondBranch(index, 5); return true;
            case ILOpCode.Bge_un_s: case ILOpCode.Bge_un: CondBranch(index, 6); return true;
            case ILOpCode.Bgt_un_s: case ILOpCode.Bgt_un: CondBranch(index, 7); return true;
            case ILOpCode.Ble_un_s: case ILOpCode.Ble_un: CondBranch(index, 8); return true;
            case ILOpCode.Blt_un_s: case ILOpCode.Blt_un: CondBranch(index, 9); return true;
            case ILOpCode.Switch:
            {
                var v = Pop();
                if (v.Kind != StackKind.I4) throw Fail("switch on a non-int32 value");
                var raw = _cur.Targets!;
                var targets = new int[raw.Length];
                for (var i = 0; i < raw.Length; i++)
                {
                    // Distances in the table count from the end of the whole switch, table
                    // included, which is what the instruction's Size covers. The targets are then
                    // held as indices.
                    targets[i] = Target(raw[i]);
                    BranchTo(targets[i], index);
                }
                Emit(Op.Switch, 0, targets);
                // A value outside the table goes on to the next instruction, so the stack
                // continues there.
                return true;
            }
            case ILOpCode.Leave_s: case ILOpCode.Leave:
            {
                // leave empties the evaluation stack, so its target is recorded with no entries
                // whatever was on the stack before.
                _sp = 0;
                var t = Target(_cur.Operand);
                BranchTo(t, index);
                Emit(Op.Leave, t);
                return false;
            }
            case ILOpCode.Endfinally: _sp = 0; Emit(Op.EndFinally); return false;
            case ILOpCode.Endfilter:
            {
                var v = Pop();
                // The int32 is the filter's verdict; a value left beneath it would make the stack
                // unbalanced.
                if (v.Kind != StackKind.I4 || _sp != 0) throw Fail("endfilter needs exactly one int32 on the stack");
                Emit(Op.EndFilter);
                return false;
            }
            case ILOpCode.Throw:
            {
                var v = Pop();
                if (v.Kind != StackKind.O) throw Fail("throw of a non-reference");
                Emit(Op.Throw);
                return false;
            }
            case ILOpCode.Rethrow: Emit(Op.Rethrow); return false;
            case ILOpCode.Ret:
            {
                var r = _method.ReturnType;
                if (r != null)
                {
                    var v = Pop();
                    // May emit a widening, so it has to come before the Ret op: an int32 returned
                    // from a method that gives a long is widened first.
                    CheckAssignable(v, r);
                }
                // Tested after the return value is popped, so a void method needs an empty stack
                // and another method exactly one entry.
                if (_sp != 0) throw Fail($"unbalanced stack: {_sp} entries left at return");
                Emit(Op.Ret, 0, null, (byte)(r != null ? 1 : 0));
                return false;
            }

            case ILOpCode.Call: case ILOpCode.Callvirt: case ILOpCode.Newobj:
                // CallDecoder reads the current token and prefix from this decoder, and pops,
                // pushes and emits through it, so the simulated stack stays in step across calls.
                CallDecoder.Decode(this, op);
                return true;
            case ILOpCode.Ldftn:
            {
                var m = _asm.ResolveMethod(MetadataTokens.EntityHandle((int)_cur.Operand), _ctx);
                Emit(Op.Ldftn, 0, m);
                // A function pointer counts as a native integer and so has kind I8.
                Push(StackKind.I8);
                return true;
            }
            case ILOpCode.Ldvirtftn:
            {
                var m = _asm.ResolveMethod(MetadataTokens.EntityHandle((int)_cur.Operand), _ctx);
                if (Pop().Kind != StackKind.O) throw Fail("ldvirtftn on a non-reference");
                Emit(Op.Ldvirtftn, 0, m);
                Push(StackKind.I8);
                return true;
            }

            case ILOpCode.Ldfld: case ILOpCode.Ldflda: case ILOpCode.Stfld:
            case ILOpCode.Ldsfld: case ILOpCode.Ldsflda: case ILOpCode.Stsfld:
                Field(op);
                return true;

            case ILOpCode.Newarr:
            {
                var elem = Type((int)_cur.Operand);
                var n = Pop();
                if (n.Kind is not (StackKind.I4 or StackKind.I8)) throw Fail("array length of a non-integer kind");
                var at = _domain.ArrayOf(elem, 1, true);
                Emit(Op.Newarr, 0, at, (byte)n.Kind);
                // The array type is recorded so that a later ldelem.ref or stelem.ref can learn
                // the element type from the stack.
                Push(at, true);
                return true;
            }
            case ILOpCode.Ldlen:
                if (Pop().Kind != StackKind.O) throw Fail("ldlen of a non-reference");
                Emit(Op.Ldlen);
                Push(StackKind.I8);
                return true;
            case ILOpCode.Ldelem: case ILOpCode.Ldelem_i1: case ILOpCode.Ldelem_u1: case ILOpCode.Ldelem_i2: case ILOpCode.Ldelem_u2:
            case ILOpCode.Ldelem_i4: case ILOpCode.Ldelem_u4: case ILOpCode.Ldelem_i8: case ILOpCode.Ldelem_i: case ILOpCode.Ldelem_r4:
            case ILOpCode.Ldelem_r8: case ILOpCode.Ldelem_ref:
            {
                var elem = op == ILOpCode.Ldelem ? Type((int)_cur.Operand) : ElementOf(op);
                var i = Pop();
                var a = Pop();
                if (i.Kind is not (StackKind.I4 or StackKind.I8) || a.Kind != StackKind.O) throw Fail("array element read with bad operands");
                // ldelem.ref names no type. The tracked array type supplies it if known; otherwise
                // the element counts as object.
                if (op == ILOpCode.Ldelem_ref && a.Type is ArrayTypeInfo ar) elem = ar.Element;
                Emit(Op.Ldelem, 0, elem, (byte)elem.Code, (int)i.Kind);
                // Not marked fresh: a struct read from an element may be the one the array holds,
                // so a later store copies it.
                Push(elem);
                return true;
            }
            case ILOpCode.Stelem: case ILOpCode.Stelem_i1: case ILOpCode.Stelem_i2: case ILOpCode.Stelem_i4: case ILOpCode.Stelem_i8:
            case ILOpCode.Stelem_i: case ILOpCode.Stelem_r4: case ILOpCode.Stelem_r8: case ILOpCode.Stelem_ref:
            {
                var elem = op == ILOpCode.Stelem ? Type((int)_cur.Operand) : ElementOf(op);
                var v = Peek();
                // The array lies under the value and the index, hence depth 2. It must be read
                // before the pops below.
                if (op == ILOpCode.Stelem_ref && Peek(2).Type is ArrayTypeInfo ar) elem = ar.Element;
                // Taken from the peeked entry before the check pops it; the flag ends up in A as 1
                // for copy.
                var copy = elem.IsStructByRef && !v.Fresh;
                CheckAssignable(Pop(), elem);
                var i = Pop();
                var a = Pop();
                if (i.Kind is not (StackKind.I4 or StackKind.I8) || a.Kind != StackKind.O) throw Fail("array element write with bad operands");
                Emit(Op.Stelem, copy ? 1 : 0, elem, (byte)elem.Code, (int)i.Kind);
                return true;
            }
            case ILOpCode.Ldelema:
            {
                var elem = Type((int)_cur.Operand);
                var i = Pop();
                var a = Pop();
                if (i.Kind is not (StackKind.I4 or StackKind.I8) || a.Kind != StackKind.O) throw Fail("array element address with bad operands");
                Emit(Op.Ldelema, 0, elem, 0, (int)i.Kind);
                Push(StackKind.Ptr, _domain.ByRefOf(elem));
                return true;
            }

            case ILOpCode.Box:
            {
                var t = Type((int)_cur.Operand);
                var v = Pop();
                // A is 1 when the value is fresh, so it tells the reverse of the copy flag that
                // the store ops carry.
                Emit(Op.Box, v.Fresh ? 1 : 0, t);
                Push(StackKind.O, t, true);
                return true;
            }
            case ILOpCode.Unbox_any:
            {
                var t = Type((int)_cur.Operand);
                if (Pop().Kind != StackKind.O) throw Fail("unbox of a non-reference");
                Emit(Op.UnboxAny, 0, t);
                // Not fresh, because the box may still be referenced and its struct must not be
                // shared with a variable.
                Push(t);
                return true;
            }
            case ILOpCode.Unbox:
            {
                var t = Type((int)_cur.Operand);
                if (Pop().Kind != StackKind.O) throw Fail("unbox of a non-reference");
                Emit(Op.Unbox, 0, t);
                Push(StackKind.Ptr, _domain.ByRefOf(t));
                return true;
            }
            case ILOpCode.Castclass: case ILOpCode.Isinst:
            {
                var t = Type((int)_cur.Operand);
                if (Pop().Kind != StackKind.O) throw Fail("type test of a non-reference");
                Emit(op == ILOpCode.Castclass ? Op.Castclass : Op.Isinst, 0, t);
                // The target type is recorded for both. For isinst the value may still be null at
                // run time, since a failed test gives null.
                Push(StackKind.O, t);
                return true;
            }
            case ILOpCode.Initobj:
            {
                var t = Type((int)_cur.Operand);
                if (Pop().Kind is not (StackKind.Ptr or StackKind.I8)) throw Fail("initobj of a non-pointer");
                Emit(Op.Initobj, 0, t);
                return true;
            }
            case ILOpCode.Ldobj:
            {
                var t = Type((int)_cur.Operand);
                if (Pop().Kind is not (StackKind.Ptr or StackKind.I8)) throw Fail("ldobj of a non-pointer");
                Emit(Op.Ldobj, 0, t);
                Push(t);
                return true;
            }
            case ILOpCode.Stobj:
            {
                var t = Type((int)_cur.Operand);
                // Peeked to keep the freshness, which decides below whether a struct is copied as
                // it is written through the pointer.
                var v = Peek();
                CheckAssignable(Pop(), t);
                if (Pop().Kind is not (StackKind.Ptr or StackKind.I8)) throw Fail("stobj to a non-pointer");
                Emit(Op.Stobj, t.IsStructByRef && !v.Fresh ? 1 : 0, t);
                return true;
            }
            case ILOpCode.Cpobj:
            {
                var t = Type((int)_cur.Operand);
                Pop();
                Pop();
                Emit(Op.Cpobj, 0, t);
                return true;
            }
            case ILOpCode.Ldind_i1: case ILOpCode.Ldind_u1: case ILOpCode.Ldind_i2: case ILOpCode.Ldind_u2: case ILOpCode.Ldind_i4:
            case ILOpCode.Ldind_u4: case ILOpCode.Ldind_i8: case ILOpCode.Ldind_i: case ILOpCode.Ldind_r4: case ILOpCode.Ldind_r8:
            case ILOpCode.Ldind_ref:
            {
                var p = Pop();
                if (p.Kind is not (StackKind.Ptr or StackKind.I8)) throw Fail("indirect load through a non-pointer");
                // ldind.ref names no type either; the element of the tracked by-ref is used if
                // known, else object.
                var t = op == ILOpCode.Ldind_ref && p.Type is ByRefTypeInfo br ? br.Element : ElementOf(op);
                Emit(Op.Ldobj, 0, t);
                Push(t);
                return true;
            }
            case ILOpCode.Stind_i1: case ILOpCode.Stind_i2: case ILOpCode.Stind_i4: case ILOpCode.Stind_i8: case ILOpCode.Stind_i:
            case ILOpCode.Stind_r4: case ILOpCode.Stind_r8: case ILOpCode.Stind_ref:
            {
                // The pointer lies under the value, so it is read at depth 1 before either is
                // popped.
                var p = Peek(1);
                var t = op == ILOpCode.Stind_ref && p.Type is ByRefTypeInfo br ? br.Element : ElementOf(op);
                CheckAssignable(Pop(), t);
                if (Pop().Kind is not (StackKind.Ptr or StackKind.I8)) throw Fail("indirect store through a non-pointer");
                Emit(Op.Stobj, 0, t);
                return true;
            }
            case ILOpCode.Sizeof:
            {
                var t = Type((int)_cur.Operand);
                // The size is settled now and emitted as a constant. A host enum goes by its
                // underlying type, so one over short gives 2. Native integers count as 8, in line
                // with their I8 kind, references take the platform's pointer size, and value types
                // such as decimal are refused.
                var size = t.Code switch
                {
                    ValueCode.Boolean or ValueCode.Byte or ValueCode.SByte => 1,
                    ValueCode.Char or ValueCode.Int16 or ValueCode.UInt16 => 2,
                    ValueCode.Int32 or ValueCode.UInt32 or ValueCode.Single => 4,
                    ValueCode.Int64 or ValueCode.UInt64 or ValueCode.Double or ValueCode.IntPtr or ValueCode.UIntPtr => 8,
                    _ => t.IsValueType ? throw Fail($"sizeof of {t.FullName}, which is not a primitive") : IntPtr.Size,
                };
                Emit(Op.LdcI4, size);
                Push(StackKind.I4);
                return true;
            }
            case ILOpCode.Ldtoken:
            {
                var h = MetadataTokens.EntityHandle((int)_cur.Operand);
                // A field defined in the same assembly becomes a FieldDataToken and a type token
                // resolves to its domain type. Tokens of methods and member references are
                // refused.
                object token = h.Kind switch
                {
                    HandleKind.FieldDefinition => new FieldDataToken(_asm, (FieldDefinitionHandle)h),
                    HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification => Type((int)_cur.Operand),
                    _ => throw Fail("ldtoken of a method or member reference"),
                };
                Emit(Op.Ldtoken, 0, token);
                Push(StackKind.O);
                return true;
            }
            case ILOpCode.Localloc: case ILOpCode.Cpblk: case ILOpCode.Initblk: case ILOpCode.Calli: case ILOpCode.Jmp:
            case ILOpCode.Arglist: case ILOpCode.Mkrefany: case ILOpCode.Refanyval: case ILOpCode.Refanytype:
                throw Fail("unsupported instruction");
            default:
                throw Fail("unsupported instruction");
        }
    }

    private int ArgIndex(int n)
    {
        // The cast to uint lets one comparison reject negative numbers as well as numbers past the
        // end.
        if ((uint)n >= (uint)_args.Length) throw Fail($"argument {n} does not exist");
        return n;
    }

    private int LocalIndex(int n)
    {
        if ((uint)n >= (uint)_locals.Length) throw Fail($"local {n} does not exist");
        return n;
    }

    private void LdArg(int n)
    {
        n = ArgIndex(n);
        // Numeric slots get an op of their own. The choice rests on the declared type, as does the
        // kind pushed afterwards.
        Emit(IsNumeric(_args[n]) ? Op.LdSlotN : Op.LdSlot, n);
        Push(_args[n]);
    }

    private void LdLoc(int n)
    {
        n = LocalIndex(n);
        Emit(IsNumeric(_locals[n]) ? Op.LdSlotN : Op.LdSlot, _args.Length + n);
        Push(_locals[n]);
    }

    private static bool IsNumeric(DomainType t) => t.Kind is StackKind.I4 or StackKind.I8 or StackKind.R;

    private void StLoc(int n)
    {
        n = LocalIndex(n);
        Store(_locals[n], Op.StSlot, Op.StSlotCopy, _args.Length + n);
    }

    private void Field(ILOpCode op)
    {
        // Yields either a script field or a reflected host field; the first half of this method
        // handles the former and returns, the rest handles the latter.
        var f = _asm.ResolveField(MetadataTokens.EntityHandle((int)_cur.Operand), _ctx);
        var isStaticOp = op is ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld;
        if (f is ScriptField sf)
        {
            // A static opcode on an instance field, or the reverse, would pop the wrong number of
            // values, so it is refused before the stack is touched.
            if (sf.IsStatic != isStaticOp) throw Fail($"{(isStaticOp ? "static" : "instance")} access to {(sf.IsStatic ? "static" : "instance")} field {sf}");
            switch (op)
            {
                case ILOpCode.Ldfld:
                {
                    var inst = Pop().Kind;
                    if (inst is not (StackKind.O or StackKind.Ptr or StackKind.I8)) throw Fail("field read on a non-object");
                    // L tells how the owner arrives: 0 for an object reference, 1 for a pointer or
                    // native integer, as when a struct's field is read through its address.
                    Emit(Op.LdfldS, sf.Index, sf, 0, 0, inst == StackKind.O ? 0 : 1);
                    Push(sf.FieldType);
                    break;
                }
                case ILOpCode.Ldflda:
                {
                    var inst = Pop().Kind;
                    if (inst is not (StackKind.O or StackKind.Ptr or StackKind.I8)) throw Fail("field address on a non-object");
                    Emit(Op.LdfldaS, sf.Index, sf, 0, 0, inst == StackKind.O ? 0 : 1);
                    Push(StackKind.Ptr, _domain.ByRefOf(sf.FieldType));
                    break;
                }
                case ILOpCode.Stfld:
                {
                    // The value is on top and the owner beneath. Freshness is read before the pop,
                    // and the check may emit a widening while the value is still the top.
                    var v = Peek();
                    CheckAssignable(Pop(), sf.FieldType);
                    var inst = Pop().Kind;
                    if (inst is not (StackKind.O or StackKind.Ptr or StackKind.I8)) throw Fail("field write on a non-object");
                    // K carries the narrowing code of the field's type, B is 1 when a struct has
                    // to be copied, and L tells the form of the owner.
                    Emit(Op.StfldS, sf.Index, sf, Normalize(sf.FieldType), sf.FieldType.IsStructByRef && !v.Fresh ? 1 : 0, inst == StackKind.O ? 0 : 1);
                    break;
                }
                case ILOpCode.Ldsfld:
                    Emit(Op.LdsfldS, sf.Index, sf);
                    Push(sf.FieldType);
                    break;
                case ILOpCode.Ldsflda:
                    Emit(Op.LdsfldaS, sf.Index, sf);
                    Push(StackKind.Ptr, _domain.ByRefOf(sf.FieldType));
                    break;
                // Reached for stsfld, the one field opcode the cases above leave over; it pops a
                // value but no owner.
                default:
                {
                    var v = Peek();
                    CheckAssignable(Pop(), sf.FieldType);
                    Emit(Op.StsfldS, sf.Index, sf, Normalize(sf.FieldType), sf.FieldType.IsStructByRef && !v.Fresh ? 1 : 0);
                    break;
                }
            }
            return;
        }
        var hf = (FieldInfo)f;
        if (hf.IsStatic != isStaticOp) throw Fail($"{(isStaticOp ? "static" : "instance")} access to host field {hf.Name}");
        // The site is built once here and travels in O, so the lookup of registered accessors is
        // not repeated when the instruction runs.
        var site = new HostFieldSite(hf, HostT(hf.FieldType), _domain);
        switch (op)
        {
            case ILOpCode.Ldfld:
                Emit(Op.LdfldH, 0, site, 0, 0, Pop().Kind == StackKind.O ? 0 : 1);
                // Marked fresh, unlike a script field, so a struct read from a host field is
                // stored without another copy.
                Push(site.Type, true);
                break;
            case ILOpCode.Ldflda:
                Emit(Op.LdfldaH, 0, site, 0, 0, Pop().Kind == StackKind.O ? 0 : 1);
                Push(StackKind.Ptr, _domain.ByRefOf(site.Type));
                break;
            case ILOpCode.Stfld:
                CheckAssignable(Pop(), site.Type);
                // The check above has popped the value, so this pop takes the owner. The order of
                // the two lines must not change.
                Emit(Op.StfldH, 0, site, 0, 0, Pop().Kind == StackKind.O ? 0 : 1);
                break;
            case ILOpCode.Ldsfld:
                Emit(Op.LdsfldH, 0, site);
                Push(site.Type, true);
                break;
            case ILOpCode.Ldsflda:
                Emit(Op.LdsfldaH, 0, site);
                Push(StackKind.Ptr, _domain.ByRefOf(site.Type));
                break;
            default:
                CheckAssignable(Pop(), site.Type);
                Emit(Op.StsfldH, 0, site);
                break;
        }
    }

    // ---- access for the call decoder ----

    internal ScriptDomain Domain => _domain;
    internal ScriptAssembly Assembly => _asm;
    internal GenericContext Context => _ctx;
    internal RawInstruction Current => _cur;
    internal ScriptLoadException Failure(string what) => Fail(what);
    internal StackKind PopKind() => Pop().Kind;
    /// <summary>
    /// Gives up the kind and freshness together, since both are lost once the entry is popped.
    /// </summary>
    internal (StackKind Kind, bool Fresh) PopEntry() { var e = Pop(); return (e.Kind, e.Fresh); }
    internal void PushType(DomainType? t, bool fresh) => Push(t, fresh);
    internal void PushKind(StackKind k) => Push(k);
    internal void EmitOp(Op op, int a = 0, object? o = null, byte k = 0, int b = 0, long l = 0) => Emit(op, a, o, k, b, l);
    /// <summary>
    /// Number of entries on the simulated stack at this moment, which changes with each push and
    /// pop.
    /// </summary>
    internal int Depth => _sp;
}
