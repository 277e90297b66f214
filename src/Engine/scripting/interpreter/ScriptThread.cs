using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Engine.Interpreter;

/// <summary>
/// The interpreter state of one thread in one domain: its slot stack, call depth and budgets. Frames sit back to
/// back in the slot stack (arguments, locals, evaluation stack); a call's arguments become the callee's frame in place.
/// </summary>
internal sealed partial class ScriptThread
{
    private readonly ScriptDomain _domain;
    private readonly StackValue[] _s;
    private readonly int _maxDepth;
    private int _top;
    private int _depth;
    private long _steps;
    private long _allocated;
    private Exception? _fatal;

    public ScriptThread(ScriptDomain domain)
    {
        _domain = domain;
        Stack = new ScriptStack(domain.Options.StackSlots);
        _s = Stack.Slots;
        _maxDepth = domain.Options.MaxCallDepth;
    }

    public ScriptStack Stack { get; }

    public int Depth => _depth;

    /// <summary>Runs a script method with host arguments and returns its host result.</summary>
    public object? Run(ScriptMethod m, object? instance, object?[] args)
    {
        var outer = _depth == 0;
        if (outer)
        {
            _steps = _domain.Options.StepBudget;
            _allocated = 0;
            _fatal = null;
        }
        var a = _top;
        var n = m.ArgSlots;
        if (a + n + 1 >= _s.Length) throw new ScriptBudgetException("the script stack is full");
        if (args.Length != m.ParameterCount)
            throw new ArgumentException($"{m} takes {m.ParameterCount} arguments, not {args.Length}");
        var i = a;
        if (m.HasThis)
        {
            if (instance is IAdaptorObject ao) instance = ao.Instance;
            if (instance == null) throw new NullReferenceException($"{m} is an instance method and was called without an instance");
            if (instance is ScriptObject so && !so.Type.IsAssignableTo(m.Type))
                throw new ArgumentException($"{m} was called on an instance of {so.Type.FullName}");
            _s[i] = new StackValue { O = instance };
            if (m.Type.IsValueType && instance is ScriptObject) _s[i].I8 = -1;
            i++;
        }
        var ps = m.Parameters;
        for (var p = 0; p < ps.Length; p++) _s[i++] = ValueConvert.FromHost(args[p], ps[p]);
        try
        {
            Execute(m, a);
            if (outer && _fatal != null) ExceptionDispatchInfo.Capture(_fatal).Throw();
            var r = m.ReturnType;
            return r != null ? ValueConvert.ToHost(_s[a], r) : null;
        }
        catch (Exception e) when (outer)
        {
            _domain.AttachTrace(e);
            if (_fatal != null && !ReferenceEquals(e, _fatal)) ExceptionDispatchInfo.Capture(_fatal).Throw();
            throw;
        }
        finally
        {
            Array.Clear(_s, a, Math.Min(_s.Length - a, m.Body.FrameSize + 1));
            _top = a;
        }
    }

    /// <summary>Runs a method whose arguments sit at <paramref name="argBase"/>; leaves its result there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Execute(ScriptMethod m, int argBase)
    {
        var body = m.Body;
        if (_depth >= _maxDepth)
            throw new ScriptBudgetException($"{m}: the call depth passed {_maxDepth}");
        // Every few levels is enough: the few frames of a level are far smaller than the margin the check keeps.
        if ((_depth & 7) == 0 && !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new ScriptBudgetException($"{m}: the thread's stack is nearly full");
        if (--_steps < 0) StepsExhausted();
        var localsBase = argBase + body.ArgSlots;
        var spBase = localsBase + body.Locals.Length;
        var end = spBase + body.MaxStack;
        if (end >= _s.Length) throw new ScriptBudgetException("the script stack is full");
        var savedTop = _top;
        _top = end;
        _depth++;
        // Ip stays -1 except while a body without clauses runs straight through Dispatch, whose faults are placed here.
        var at = new LoopPosition { Ip = -1, Sp = spBase };
        try
        {
            for (var i = localsBase; i < spBase; i++) _s[i] = default;
            foreach (var l in body.StructLocals) _s[localsBase + l].O = _domain.DefaultValue(body.Locals[l]);
            foreach (var p in body.StructArgs) _s[argBase + p].O = ValueConvert.CopyStruct(_s[argBase + p].O);
            if (body.Clauses.Length == 0)
            {
                at.Ip = 0;
                Dispatch(body, argBase, ref at);
                ref var ins = ref body.Code[at.Ip - 1];
                if (ins.Op == Op.Ret)
                {
                    if (ins.K != 0) _s[argBase] = _s[at.Sp - 1];
                }
                else
                {
                    // A leave (or a stray endfinally, endfilter or rethrow): the general loop takes over there.
                    var from = at.Ip - 1;
                    at.Ip = -1;
                    LoopBody(body, argBase, from, at.Sp, 0, body.Code.Length, null);
                }
            }
            else LoopBody(body, argBase, 0, spBase, 0, body.Code.Length, null);
        }
        catch (Exception e) when (at.Ip >= 0 && e is not InvalidProgramException)
        {
            if (e is ScriptBudgetException or ScriptLoadException) _fatal ??= e;
            _domain.RecordFrame(e, body, at.Ip - 1);
            throw;
        }
        finally
        {
            _depth--;
            _top = savedTop;
        }
    }

    private static void RedirectUnbalanced(RedirectSite site, int left, int expected) =>
        throw new InvalidOperationException($"the redirection of {site.Method} left {left} entries on the stack, not {expected}");

    private void StepsExhausted()
    {
        _steps = 0;
        throw new ScriptBudgetException($"the call used up its budget of {_domain.Options.StepBudget} steps");
    }

    private void CountAllocation(long bytes)
    {
        _allocated += bytes;
        if (_allocated > _domain.Options.AllocationCap)
            throw new ScriptBudgetException($"the call passed its allocation cap of {_domain.Options.AllocationCap} bytes");
    }

    /// <summary>
    /// Interprets instructions from <paramref name="start"/> until a return (or, in a handler run as a
    /// subroutine, its endfinally or endfilter, whose value is returned). Exceptions are handled by the clauses that
    /// lie inside [regionStart, regionEnd); others leave the loop.
    /// </summary>
    private int Loop(DecodedBody body, int fb, int start, int spStart, int regionStart, int regionEnd, Exception? filterException)
    {
        var code = body.Code;
        var isHandler = regionStart != 0 || regionEnd != code.Length;
        if (isHandler)
        {
            // A handler run as a subroutine counts as a call: damaged clauses could nest these without end.
            if (_depth >= _domain.Options.MaxCallDepth || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
                throw new ScriptBudgetException($"{body.Method}: handlers nest too deeply");
            if (--_steps < 0) StepsExhausted();
            _depth++;
            try
            {
                return LoopBody(body, fb, start, spStart, regionStart, regionEnd, filterException);
            }
            finally
            {
                _depth--;
            }
        }
        return LoopBody(body, fb, start, spStart, regionStart, regionEnd, filterException);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int LoopBody(DecodedBody body, int fb, int start, int spStart, int regionStart, int regionEnd, Exception? filterException)
    {
        var s = _s;
        var code = body.Code;
        var spBase = fb + body.ArgSlots + body.Locals.Length;
        var finallyOf = -1;
        Exception?[]? caught = null;
        var isHandler = regionStart != 0 || regionEnd != code.Length;
        var at = new LoopPosition { Ip = start, Sp = spStart };
        if (filterException != null) s[at.Sp++] = new StackValue { O = filterException };
        while (true)
        {
            try
            {
                while (true)
                {
                    // The hot instructions run in a method without handlers, where the instruction and stack
                    // pointers stay in registers; it comes back here for the instructions that need the clauses.
                    Dispatch(body, fb, ref at);
                    ref var ins = ref code[at.Ip - 1];
                    var sp = at.Sp;
                    switch (ins.Op)
                    {
                        case Op.Leave:
                        {
                            Array.Clear(s, spBase, sp - spBase);
                            at.Sp = spBase;
                            var from = at.Ip - 1;
                            var target = ins.A;
                            if (caught != null) ClearCaught(body, caught, from, target);
                            foreach (var c in body.Clauses)
                            {
                                if (c.Kind != ClauseKind.Finally || !c.TryCovers(from) || c.TryCovers(target)) continue;
                                finallyOf = c.HandlerStart;
                                Loop(body, fb, c.HandlerStart, spBase, c.HandlerStart, c.HandlerEnd, null);
                                finallyOf = -1;
                            }
                            if (target < at.Ip && --_steps < 0) StepsExhausted();
                            at.Ip = target;
                            break;
                        }
                        case Op.EndFinally:
                            if (!isHandler)
                                throw new InvalidProgramException($"{body.Method}: endfinally outside a handler");
                            return 0;
                        case Op.EndFilter:
                            return s[sp - 1].I4;
                        case Op.Rethrow:
                        {
                            var e = CurrentCaught(body, caught, at.Ip - 1) ?? throw new InvalidProgramException($"{body.Method}: rethrow outside a catch handler");
                            ExceptionDispatchInfo.Capture(e).Throw();
                            break;
                        }
                        default:
                            if (ins.K != 0) s[fb] = s[sp - 1];
                            return 0;
                    }
                }
            }
            catch (Exception original)
            {
                if (original is InvalidProgramException) throw;
                // A spent budget or a refused callee may be caught by script handlers (an async method records it in
                // its task), but the host call still ends with it.
                if (original is ScriptBudgetException or ScriptLoadException) _fatal ??= original;
                var e = original;
                var fault = finallyOf >= 0 ? finallyOf : at.Ip - 1;
                finallyOf = -1;
                var handler = Unwind(body, fb, spBase, fault, ref e, regionStart, regionEnd);
                if (handler == null)
                {
                    _domain.RecordFrame(e, body, fault);
                    if (ReferenceEquals(e, original)) throw;
                    ExceptionDispatchInfo.Capture(e).Throw();
                }
                caught ??= new Exception?[body.Clauses.Length];
                caught[Array.IndexOf(body.Clauses, handler)] = e;
                _domain.ClearTrace(e);
                // The stack pointer at the fault is not kept: clear the whole evaluation stack.
                Array.Clear(s, spBase, Math.Min(body.MaxStack, s.Length - spBase));
                at.Sp = spBase;
                s[at.Sp++] = new StackValue { O = ExceptionObject(e) };
                at.Ip = handler.HandlerStart;
            }
        }
    }

    /// <summary>
    /// Runs instructions from <paramref name="at"/> until one that needs the method's clauses or ends the run (leave,
    /// endfinally, endfilter, rethrow, ret), which it leaves unexecuted just behind the position. The position's
    /// instruction pointer is kept up to date before each instruction, so a fault is placed exactly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Dispatch(DecodedBody body, int fb, ref LoopPosition at)
    {
        var s = _s;
        var code = body.Code;
        var ip = at.Ip;
        var sp = at.Sp;
        while (true)
        {
            ref var ins = ref code[ip++];
            at.Ip = ip;
            switch (ins.Op)
            {
                case Op.Nop: break;
                case Op.LdSlot: s[sp++] = s[fb + ins.A]; break;
                case Op.LdSlotN: s[sp++].I8 = s[fb + ins.A].I8; break;
                case Op.StSlotN: s[fb + ins.A].I8 = s[--sp].I8; break;
                case Op.DupN: s[sp].I8 = s[sp - 1].I8; sp++; break;
                case Op.ConvI4ToI8: s[sp - 1].I8 = s[sp - 1].I4; break;
                case Op.ConvI4ToU8: s[sp - 1].I8 = (uint)s[sp - 1].I4; break;
                case Op.ConvI8ToI4: s[sp - 1].I4 = (int)s[sp - 1].I8; break;
                case Op.ConvNop: break;
                case Op.BltI8:
                    sp -= 2;
                    if (s[sp].I8 < s[sp + 1].I8) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.BgeI8:
                    sp -= 2;
                    if (s[sp].I8 >= s[sp + 1].I8) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.BgtI8:
                    sp -= 2;
                    if (s[sp].I8 > s[sp + 1].I8) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.BleI8:
                    sp -= 2;
                    if (s[sp].I8 <= s[sp + 1].I8) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.BeqI8:
                    sp -= 2;
                    if (s[sp].I8 == s[sp + 1].I8) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.BneI8:
                    sp -= 2;
                    if (s[sp].I8 != s[sp + 1].I8) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.LdfldS when ins.L == 0 && s[sp - 1].O is ScriptObject fo:
                    s[sp - 1] = fo.Fields[ins.A];
                    break;
                case Op.StfldS when ins.L == 0 && ins.B == 0 && ins.K == 0 && s[sp - 2].O is ScriptObject fo:
                    fo.Fields[ins.A] = s[sp - 1];
                    sp -= 2;
                    s[sp].O = null;
                    s[sp + 1].O = null;
                    break;
                case Op.Ldelem when s[sp - 2].O is int[] ia:
                {
                    var i = ins.B == (int)StackKind.I4 ? s[sp - 1].I4 : checked((int)s[sp - 1].I8);
                    sp--;
                    s[sp - 1] = new StackValue { I4 = ia[i] };
                    break;
                }
                case Op.Stelem when s[sp - 3].O is int[] ia:
                {
                    var i = ins.B == (int)StackKind.I4 ? s[sp - 2].I4 : checked((int)s[sp - 2].I8);
                    ia[i] = s[sp - 1].I4;
                    sp -= 3;
                    s[sp].O = null;
                    break;
                }
                case Op.Ldelem when s[sp - 2].O is bool[] ba:
                {
                    var i = ins.B == (int)StackKind.I4 ? s[sp - 1].I4 : checked((int)s[sp - 1].I8);
                    sp--;
                    s[sp - 1] = new StackValue { I4 = ba[i] ? 1 : 0 };
                    break;
                }
                case Op.Stelem when s[sp - 3].O is bool[] ba:
                {
                    var i = ins.B == (int)StackKind.I4 ? s[sp - 2].I4 : checked((int)s[sp - 2].I8);
                    ba[i] = s[sp - 1].I4 != 0;
                    sp -= 3;
                    s[sp].O = null;
                    break;
                }
                case Op.StSlot:
                {
                    ref var d = ref s[fb + ins.A];
                    d = s[--sp];
                    if (ins.K != 0) ValueConvert.Normalize(ref d, ins.K);
                    break;
                }
                case Op.StSlotCopy:
                    sp--;
                    s[fb + ins.A] = new StackValue { O = ValueConvert.CopyStruct(s[sp].O) };
                    break;
                case Op.LdSlotAddr: s[sp++] = new StackValue { O = s, I8 = fb + ins.A }; break;
                case Op.LdNull: s[sp++] = default; break;
                case Op.LdcI4: s[sp++] = new StackValue { I4 = ins.A }; break;
                case Op.LdcI8: s[sp++] = new StackValue { I8 = ins.L }; break;
                case Op.LdcR: s[sp++] = new StackValue { I8 = ins.L }; break;
                case Op.Dup: s[sp] = s[sp - 1]; sp++; break;
                case Op.Pop: s[--sp].O = null; break;
                case Op.LdStr: s[sp++] = new StackValue { O = ins.O }; break;

                case Op.AddI4: sp--; s[sp - 1].I4 += s[sp].I4; break;
                case Op.SubI4: sp--; s[sp - 1].I4 -= s[sp].I4; break;
                case Op.MulI4: sp--; s[sp - 1].I4 *= s[sp].I4; break;
                case Op.DivI4: sp--; s[sp - 1].I4 /= s[sp].I4; break;
                case Op.DivUnI4: sp--; s[sp - 1].I4 = (int)((uint)s[sp - 1].I4 / (uint)s[sp].I4); break;
                case Op.RemI4: sp--; s[sp - 1].I4 %= s[sp].I4; break;
                case Op.RemUnI4: sp--; s[sp - 1].I4 = (int)((uint)s[sp - 1].I4 % (uint)s[sp].I4); break;
                case Op.AndI4: sp--; s[sp - 1].I4 &= s[sp].I4; break;
                case Op.OrI4: sp--; s[sp - 1].I4 |= s[sp].I4; break;
                case Op.XorI4: sp--; s[sp - 1].I4 ^= s[sp].I4; break;
                case Op.ShlI4: sp--; s[sp - 1].I4 <<= s[sp].I4; break;
                case Op.ShrI4: sp--; s[sp - 1].I4 >>= s[sp].I4; break;
                case Op.ShrUnI4: sp--; s[sp - 1].I4 = (int)((uint)s[sp - 1].I4 >> s[sp].I4); break;
                case Op.NegI4: s[sp - 1].I4 = -s[sp - 1].I4; break;
                case Op.NotI4: s[sp - 1].I4 = ~s[sp - 1].I4; break;
                case Op.AddI8: sp--; s[sp - 1].I8 += s[sp].I8; break;
                case Op.SubI8: sp--; s[sp - 1].I8 -= s[sp].I8; break;
                case Op.MulI8: sp--; s[sp - 1].I8 *= s[sp].I8; break;
                case Op.DivI8: sp--; s[sp - 1].I8 /= s[sp].I8; break;
                case Op.DivUnI8: sp--; s[sp - 1].I8 = (long)((ulong)s[sp - 1].I8 / (ulong)s[sp].I8); break;
                case Op.RemI8: sp--; s[sp - 1].I8 %= s[sp].I8; break;
                case Op.RemUnI8: sp--; s[sp - 1].I8 = (long)((ulong)s[sp - 1].I8 % (ulong)s[sp].I8); break;
                case Op.AndI8: sp--; s[sp - 1].I8 &= s[sp].I8; break;
                case Op.OrI8: sp--; s[sp - 1].I8 |= s[sp].I8; break;
                case Op.XorI8: sp--; s[sp - 1].I8 ^= s[sp].I8; break;
                case Op.ShlI8: sp--; s[sp - 1].I8 <<= s[sp].I4; break;
                case Op.ShrI8: sp--; s[sp - 1].I8 >>= s[sp].I4; break;
                case Op.ShrUnI8: sp--; s[sp - 1].I8 = (long)((ulong)s[sp - 1].I8 >> s[sp].I4); break;
                case Op.NegI8: s[sp - 1].I8 = -s[sp - 1].I8; break;
                case Op.NotI8: s[sp - 1].I8 = ~s[sp - 1].I8; break;
                case Op.AddR: sp--; s[sp - 1].R += s[sp].R; break;
                case Op.SubR: sp--; s[sp - 1].R -= s[sp].R; break;
                case Op.MulR: sp--; s[sp - 1].R *= s[sp].R; break;
                case Op.DivR: sp--; s[sp - 1].R /= s[sp].R; break;
                case Op.RemR: sp--; s[sp - 1].R %= s[sp].R; break;
                case Op.NegR: s[sp - 1].R = -s[sp - 1].R; break;
                case Op.AddOvfI4: sp--; s[sp - 1].I4 = checked(s[sp - 1].I4 + s[sp].I4); break;
                case Op.AddOvfUnI4: sp--; s[sp - 1].I4 = (int)checked((uint)s[sp - 1].I4 + (uint)s[sp].I4); break;
                case Op.SubOvfI4: sp--; s[sp - 1].I4 = checked(s[sp - 1].I4 - s[sp].I4); break;
                case Op.SubOvfUnI4: sp--; s[sp - 1].I4 = (int)checked((uint)s[sp - 1].I4 - (uint)s[sp].I4); break;
                case Op.MulOvfI4: sp--; s[sp - 1].I4 = checked(s[sp - 1].I4 * s[sp].I4); break;
                case Op.MulOvfUnI4: sp--; s[sp - 1].I4 = (int)checked((uint)s[sp - 1].I4 * (uint)s[sp].I4); break;
                case Op.AddOvfI8: sp--; s[sp - 1].I8 = checked(s[sp - 1].I8 + s[sp].I8); break;
                case Op.AddOvfUnI8: sp--; s[sp - 1].I8 = (long)checked((ulong)s[sp - 1].I8 + (ulong)s[sp].I8); break;
                case Op.SubOvfI8: sp--; s[sp - 1].I8 = checked(s[sp - 1].I8 - s[sp].I8); break;
                case Op.SubOvfUnI8: sp--; s[sp - 1].I8 = (long)checked((ulong)s[sp - 1].I8 - (ulong)s[sp].I8); break;
                case Op.MulOvfI8: sp--; s[sp - 1].I8 = checked(s[sp - 1].I8 * s[sp].I8); break;
                case Op.MulOvfUnI8: sp--; s[sp - 1].I8 = (long)checked((ulong)s[sp - 1].I8 * (ulong)s[sp].I8); break;
                case Op.Conv: Arithmetic.Convert(ref s[sp - 1], (ValueCode)ins.K, (StackKind)ins.B); break;
                case Op.ConvOvf: Arithmetic.ConvertChecked(ref s[sp - 1], (ValueCode)ins.K, (StackKind)ins.B, false); break;
                case Op.ConvOvfUn: Arithmetic.ConvertChecked(ref s[sp - 1], (ValueCode)ins.K, (StackKind)ins.B, true); break;
                case Op.ConvRUn:
                {
                    ref var v = ref s[sp - 1];
                    v.R = (StackKind)ins.B switch { StackKind.I4 => (uint)v.I4, StackKind.I8 => (ulong)v.I8, _ => v.R };
                    break;
                }
                case Op.WidenI4: s[sp - 1 - ins.A].I8 = s[sp - 1 - ins.A].I4; break;
                case Op.Ckfinite:
                    if (!double.IsFinite(s[sp - 1].R)) throw new ArithmeticException("The value is not a finite number.");
                    break;
                case Op.Ceq: sp--; s[sp - 1] = new StackValue { I4 = Arithmetic.Test(s[sp - 1], s[sp], (StackKind)ins.K, 0) ? 1 : 0 }; break;
                case Op.Cgt: sp--; s[sp - 1] = new StackValue { I4 = Arithmetic.Test(s[sp - 1], s[sp], (StackKind)ins.K, 3) ? 1 : 0 }; break;
                case Op.CgtUn: sp--; s[sp - 1] = new StackValue { I4 = Arithmetic.Test(s[sp - 1], s[sp], (StackKind)ins.K, (StackKind)ins.K == StackKind.O ? 1 : 7) ? 1 : 0 }; break;
                case Op.Clt: sp--; s[sp - 1] = new StackValue { I4 = Arithmetic.Test(s[sp - 1], s[sp], (StackKind)ins.K, 5) ? 1 : 0 }; break;
                case Op.CltUn: sp--; s[sp - 1] = new StackValue { I4 = Arithmetic.Test(s[sp - 1], s[sp], (StackKind)ins.K, (StackKind)ins.K == StackKind.O ? 1 : 9) ? 1 : 0 }; break;

                case Op.Br:
                    if (ins.A < ip && --_steps < 0) StepsExhausted();
                    ip = ins.A;
                    break;
                case Op.BrTrueI4:
                    if (s[--sp].I4 != 0) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.BrFalseI4:
                    if (s[--sp].I4 == 0) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.BrTrueI8:
                    if (s[--sp].I8 != 0) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.BrFalseI8:
                    if (s[--sp].I8 == 0) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.BrTrueO:
                    sp--;
                    if (s[sp].O != null) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    s[sp].O = null;
                    break;
                case Op.BrFalseO:
                    sp--;
                    if (s[sp].O == null) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    s[sp].O = null;
                    break;
                case Op.BltI4:
                    sp -= 2;
                    if (s[sp].I4 < s[sp + 1].I4) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.BgeI4:
                    sp -= 2;
                    if (s[sp].I4 >= s[sp + 1].I4) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.BgtI4:
                    sp -= 2;
                    if (s[sp].I4 > s[sp + 1].I4) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.BleI4:
                    sp -= 2;
                    if (s[sp].I4 <= s[sp + 1].I4) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.BeqI4:
                    sp -= 2;
                    if (s[sp].I4 == s[sp + 1].I4) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.BneI4:
                    sp -= 2;
                    if (s[sp].I4 != s[sp + 1].I4) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    break;
                case Op.BCmp:
                    sp -= 2;
                    if (Arithmetic.Test(s[sp], s[sp + 1], (StackKind)ins.K, ins.B)) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    s[sp].O = null;
                    s[sp + 1].O = null;
                    break;
                case Op.Switch:
                {
                    var targets = (int[])ins.O!;
                    var v = (uint)s[--sp].I4;
                    if (v < (uint)targets.Length)
                    {
                        if (targets[v] < ip && --_steps < 0) StepsExhausted();
                        ip = targets[v];
                    }
                    break;
                }
                case Op.Throw:
                {
                    var e = s[--sp].O;
                    throw ToException(e);
                }
                case Op.CallScript:
                {
                    var m = (ScriptMethod)ins.O!;
                    var a = sp - ins.A;
                    if (ins.K != 0 && s[a].O == null) throw new NullReferenceException($"{m} was called on a null instance");
                    if (m.IsStatic && !m.Type.Initialized) m.Type.EnsureInitialized(this);
                    _top = sp;
                    Execute(m, a);
                    sp = a + ins.B;
                    ClearAbove(sp, a + ins.A);
                    break;
                }
                case Op.CallVirt:
                {
                    var site = (VirtualSite)ins.O!;
                    var decl = site.Declaration;
                    var a = sp - ins.A;
                    _top = sp;
                    var cached = site.Cached;
                    if (cached != null && s[a].O is ScriptObject so && ReferenceEquals(so.Type, cached.Type)) Execute(cached.Target, a);
                    else
                    {
                        var m = ResolveVirtual(decl, s[a]);
                        if (m is ScriptMethod sm)
                        {
                            if (s[a].O is ScriptObject receiver && site.Misses < VirtualSite.MaxMisses)
                            {
                                site.Misses++;
                                site.Cached = new VirtualSite.Entry(receiver.Type, sm);
                            }
                            Execute(sm, a);
                        }
                        else CallHostOnScript((HostMethod)m, a, ins.A);
                    }
                    sp = a + (decl.ReturnType != null ? 1 : 0);
                    ClearAbove(sp, a + ins.A);
                    break;
                }
                case Op.BrSlotConstI4:
                    if (Fusion.Test(s[fb + ins.B].I4, (int)ins.L, ins.K)) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    else ip += 2;
                    break;
                case Op.BrSlotSlotI4:
                    if (Fusion.Test(s[fb + ins.B].I4, s[fb + (int)ins.L].I4, ins.K)) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    else ip += 2;
                    break;
                case Op.AddSlotConstI4:
                    s[sp].I8 = s[fb + ins.B].I8;
                    s[sp].I4 += (int)ins.L;
                    sp++;
                    ip += 2;
                    break;
                case Op.AddSlotConstStI4:
                {
                    var v = s[fb + ins.B].I8;
                    s[fb + ins.A].I8 = (v & ~0xFFFFFFFFL) | (uint)((int)v + (int)ins.L);
                    ip += 3;
                    break;
                }
                case Op.LdSlotFldS:
                    if (s[fb + ins.B].O is ScriptObject lo)
                    {
                        at.Ip = ip + 1;
                        s[sp++] = lo.Fields[ins.A];
                        ip++;
                    }
                    else s[sp++] = s[fb + ins.B];
                    break;
                case Op.AddFldConstI4:
                    if (s[fb + ins.B].O is ScriptObject io)
                    {
                        at.Ip = ip + 2;
                        io.Fields[ins.A].I4 += (int)ins.L;
                        ip += 5;
                    }
                    else s[sp++] = s[fb + ins.B];
                    break;
                case Op.CallRedirect:
                {
                    var site = (RedirectSite)ins.O!;
                    var a = sp - ins.A;
                    var expected = a + (site.IsConstructor || site.Result != null ? 1 : 0);
                    _top = sp;
                    var top = site.Handler(_domain, sp, Stack, site.Method, site.IsConstructor);
                    if (top != expected) RedirectUnbalanced(site, top - a, expected - a);
                    ClearAbove(top, sp);
                    sp = top;
                    break;
                }
                case Op.AddSlotWidenStI8:
                    s[fb + ins.A].I8 = s[fb + ins.B].I8 + s[fb + (int)ins.L].I4;
                    ip += 4;
                    break;
                case Op.BrSlotWidenI8:
                    if (Fusion.Test(s[fb + ins.B].I8, (long)s[fb + (int)ins.L].I4, ins.K)) { if (ins.A < ip && --_steps < 0) StepsExhausted(); ip = ins.A; }
                    else ip += 3;
                    break;
                case Op.LdSlotNSkip:
                    s[sp++].I8 = s[fb + ins.A].I8;
                    ip++;
                    break;
                case Op.RetSlot:
                    // Comes back as the ret behind it, with the slot's value on the stack.
                    s[sp++] = s[fb + ins.B];
                    at.Ip = ip + 1;
                    at.Sp = sp;
                    return;
                case Op.Leave:
                case Op.EndFinally:
                case Op.EndFilter:
                case Op.Rethrow:
                case Op.Ret:
                    at.Sp = sp;
                    return;
                default:
                    _top = sp;
                    at.Sp = sp;
                    sp = Other(ref ins, body, fb, sp);
                    break;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ClearAbove(int from, int to)
    {
        for (var i = from; i < to; i++) _s[i].O = null;
    }

    private static void ClearCaught(DecodedBody body, Exception?[] caught, int from, int target)
    {
        for (var i = 0; i < body.Clauses.Length; i++)
        {
            var c = body.Clauses[i];
            if (c.HandlerCovers(from) && !c.HandlerCovers(target)) caught[i] = null;
        }
    }

    private static Exception? CurrentCaught(DecodedBody body, Exception?[]? caught, int at)
    {
        if (caught == null) return null;
        for (var i = 0; i < body.Clauses.Length; i++)
        {
            var c = body.Clauses[i];
            if (c.Kind is ClauseKind.Catch or ClauseKind.Filter && at >= c.HandlerStart && at < c.HandlerEnd && caught[i] != null) return caught[i];
        }
        return null;
    }

    /// <summary>The host exception a throw raises: host exceptions as they are; script instances through their adaptor object.</summary>
    private Exception ToException(object? thrown)
    {
        switch (thrown)
        {
            case null:
                return new NullReferenceException("throw of a null exception");
            case Exception e:
                return e;
            case ScriptObject so:
                if (so.HostObject is Exception he) return he;
                throw new InvalidCastException($"{so.Type.FullName} is thrown but is not an exception: derive it from a host exception type with a registered cross-binding adaptor");
            default:
                return new InvalidCastException($"a {thrown.GetType().FullName} is thrown but is not an exception");
        }
    }

    private static object ExceptionObject(Exception e) => e is IAdaptorObject a ? a.Instance : e;

    /// <summary>
    /// Finds the clause that handles <paramref name="e"/> thrown at <paramref name="fault"/> (running filters), then
    /// runs the finally and fault handlers it passes. Returns the catching clause, or null when the exception
    /// leaves the region (after running every finally and fault handler on its way out).
    /// </summary>
    private HandlerClause? Unwind(DecodedBody body, int fb, int spBase, int fault, ref Exception e, int regionStart, int regionEnd)
    {
        while (true)
        {
            HandlerClause? handler = null;
            var thrown = ExceptionObject(e);
            foreach (var c in body.Clauses)
            {
                if (!c.TryCovers(fault) || c.TryStart < regionStart || c.TryEnd > regionEnd) continue;
                if (c.Kind == ClauseKind.Catch && Catches(c.CatchType!, thrown))
                {
                    handler = c;
                    break;
                }
                if (c.Kind == ClauseKind.Filter && RunFilter(body, fb, spBase, c, e))
                {
                    handler = c;
                    break;
                }
            }
            Exception? replaced = null;
            foreach (var c in body.Clauses)
            {
                if (c == handler) break;
                if (c.Kind is not (ClauseKind.Finally or ClauseKind.Fault) || !c.TryCovers(fault)) continue;
                if (c.TryStart < regionStart || c.TryEnd > regionEnd) continue;
                try
                {
                    Loop(body, fb, c.HandlerStart, spBase, c.HandlerStart, c.HandlerEnd, null);
                }
                catch (Exception inner) when (inner is not InvalidProgramException)
                {
                    if (inner is ScriptBudgetException or ScriptLoadException) _fatal ??= inner;
                    // An exception from a finally replaces the one in flight and is dispatched from the handler.
                    replaced = inner;
                    fault = c.HandlerStart;
                    break;
                }
            }
            if (replaced == null) return handler;
            e = replaced;
        }
    }

    private bool RunFilter(DecodedBody body, int fb, int spBase, HandlerClause c, Exception e)
    {
        try
        {
            return Loop(body, fb, c.FilterStart, spBase, c.FilterStart, c.HandlerStart, e) != 0;
        }
        catch (Exception inner) when (inner is not InvalidProgramException)
        {
            if (inner is ScriptBudgetException or ScriptLoadException) _fatal ??= inner;
            return false;
        }
    }

    private bool Catches(DomainType type, object thrown)
    {
        if (type is HostTypeInfo h)
        {
            if (thrown is ScriptObject so) return so.HostObject != null && h.Type.IsInstanceOfType(so.HostObject);
            return h.Type.IsInstanceOfType(thrown);
        }
        return thrown is ScriptObject s && s.Type.IsAssignableTo(type);
    }

    private DomainMethod ResolveVirtual(ScriptMethod decl, in StackValue self)
    {
        var o = self.O;
        if (o is StackValue[] slots) o = slots[(int)self.I8].O;
        if (o == null) throw new NullReferenceException($"{decl} was called on a null instance");
        if (o is not ScriptObject so)
        {
            if (o is IAdaptorObject ao) so = ao.Instance;
            else throw new InvalidCastException($"{decl} was called on a host {o.GetType().FullName}");
        }
        DomainMethod? m;
        if (decl.VTableSlot >= 0 && !decl.Type.IsInterface)
        {
            var table = so.Type.VTable;
            m = decl.VTableSlot < table.Length ? table[decl.VTableSlot] : null;
        }
        else m = so.Type.FindOverride(decl);
        if (m == null) throw new MissingMethodException($"{so.Type.FullName} does not implement {decl}");
        if (m is ScriptMethod sm && sm.GenericParameterCount > 0 && sm.MethodGenericArguments.Length == 0)
            m = sm.MakeGenericMethod(decl.MethodGenericArguments);
        if (m is ScriptMethod { IsAbstract: true }) throw new MissingMethodException($"{so.Type.FullName} does not implement {decl}");
        return m;
    }
}
