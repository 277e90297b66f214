using System.Reflection;

namespace Engine.Interpreter;

internal sealed partial class ScriptThread
{
    /// <summary>The less frequent instructions: objects, fields, arrays, host calls. Returns the new stack pointer.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private int Other(ref Instruction ins, DecodedBody body, int fb, int sp)
    {
        var s = _s;
        switch (ins.Op)
        {
            case Op.CallHost: return CallHost(ref ins, sp);
            case Op.CallConstrained:
            {
                var site = (ConstrainedSite)ins.O!;
                var a = sp - ins.A;
                var t = site.Type;
                object? boxed;
                if (t.IsValueType)
                {
                    var v = Deref(s[a], t);
                    boxed = t is ScriptType ? ValueConvert.CopyStruct(v.O) : ValueConvert.ToHost(v, t);
                }
                else boxed = DerefObject(s[a]);
                s[a] = new StackValue { O = boxed };
                if (site.Script != null)
                {
                    var m = ResolveVirtual(site.Script, s[a]);
                    if (m is not ScriptMethod sm) throw new MissingMethodException($"no script implementation of {site.Script}");
                    Execute(sm, a);
                    var r = a + (site.Script.ReturnType != null ? 1 : 0);
                    ClearAbove(r, sp);
                    return r;
                }
                var inner = new Instruction { Op = Op.CallHost, A = ins.A, O = site.Host, K = 1, B = 1 };
                return CallHost(ref inner, sp);
            }
            case Op.CallDelegate:
            {
                var site = (HostCallSite)ins.O!;
                var a = sp - ins.A;
                var d = s[a].O as Delegate ?? throw new NullReferenceException("a call of a null delegate");
                if (d.HasSingleTarget && d.Target is ScriptDelegateTarget t && d.Method.DeclaringType == typeof(ScriptDelegateTarget) && ReferenceEquals(t.Domain, _domain))
                {
                    var m = t.Method;
                    if (m.IsStatic)
                    {
                        for (var i = 0; i < ins.A - 1; i++) s[a + i] = s[a + i + 1];
                        s[sp - 1] = default;
                    }
                    else s[a] = new StackValue { O = t.Instance };
                    Execute(m, a);
                    var r = a + (site.Result != null ? 1 : 0);
                    ClearAbove(r, sp);
                    return r;
                }
                var inner = new Instruction { Op = Op.CallHost, A = ins.A, O = site, K = 1, B = 1 };
                return CallHost(ref inner, sp);
            }
            case Op.NewobjScript:
            {
                var m = (ScriptMethod)ins.O!;
                var type = m.Type;
                if (!type.Initialized) type.EnsureInitialized(this);
                var a = sp - ins.A;
                for (var i = ins.A - 1; i >= 0; i--) s[a + 1 + i] = s[a + i];
                CountAllocation(24 + 16L * type.FieldCount);
                var obj = _domain.NewObject(type, true);
                s[a] = new StackValue { O = obj, I8 = -1 };
                _top = sp + 1;
                Execute(m, a);
                s[a] = new StackValue { O = obj };
                ClearAbove(a + 1, sp + 1);
                return a + 1;
            }
            case Op.NewobjHost:
            {
                var site = (HostCallSite)ins.O!;
                var a = sp - ins.A;
                var args = HostArgs(site, a);
                var ci = (ConstructorInfo)site.Method.Method;
                object r;
                r = ci.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
                WriteBack(site, a, args);
                CountAllocation(32);
                CountHostAllocation(r);
                ClearAbove(a, sp);
                s[a] = ValueConvert.FromHost(r, site.Method.DeclaringType);
                return a + 1;
            }
            case Op.NewobjDelegate:
            {
                var site = (DelegateSite)ins.O!;
                var a = sp - 2;
                var target = s[a].O;
                var fn = s[a + 1].O as DomainMethod ?? throw new InvalidProgramException("a delegate made without a method pointer");
                Delegate d;
                if (fn is ScriptMethod sm) d = _domain.Delegates.Create(site.DelegateType, sm, sm.IsStatic ? null : target);
                else
                {
                    var mi = (MethodInfo)((HostMethod)fn).Method;
                    if (target is ScriptObject so && !mi.IsStatic) target = _domain.HostObjectFor(so, mi.DeclaringType!);
                    d = mi.IsStatic ? Delegate.CreateDelegate(site.DelegateType, mi) : Delegate.CreateDelegate(site.DelegateType, target, mi);
                }
                s[a] = new StackValue { O = d };
                s[a + 1] = default;
                return a + 1;
            }
            case Op.NewobjArray:
            {
                var at = (ArrayTypeInfo)ins.O!;
                var a = sp - ins.A;
                Array arr;
                long total = 1;
                if (ins.A == at.Rank)
                {
                    var lengths = new int[at.Rank];
                    for (var i = 0; i < lengths.Length; i++) total *= lengths[i] = s[a + i].I4;
                    CountAllocation(total * 8);
                    arr = Array.CreateInstance(at.Element.HostType, lengths);
                }
                else
                {
                    var lengths = new int[at.Rank];
                    var lower = new int[at.Rank];
                    for (var i = 0; i < lengths.Length; i++)
                    {
                        lower[i] = s[a + 2 * i].I4;
                        total *= lengths[i] = s[a + 2 * i + 1].I4;
                    }
                    CountAllocation(total * 8);
                    arr = Array.CreateInstance(at.Element.HostType, lengths, lower);
                }
                ClearAbove(a, sp);
                s[a] = new StackValue { O = arr };
                return a + 1;
            }
            case Op.ArrayGet:
            {
                var at = (ArrayTypeInfo)ins.O!;
                var a = sp - ins.A;
                var arr = s[a].O as Array ?? throw new NullReferenceException("an element read of a null array");
                var v = arr.GetValue(Indices(a + 1, ins.A - 1));
                ClearAbove(a, sp);
                s[a] = ValueConvert.FromHost(v, at.Element);
                return a + 1;
            }
            case Op.ArraySet:
            {
                var at = (ArrayTypeInfo)ins.O!;
                var a = sp - ins.A;
                var arr = s[a].O as Array ?? throw new NullReferenceException("an element write of a null array");
                var value = s[sp - 1];
                if (ins.B != 0) value.O = ValueConvert.CopyStruct(value.O);
                arr.SetValue(ToHostArg(value, at.Element, arr.GetType().GetElementType()!), Indices(a + 1, ins.A - 2));
                ClearAbove(a, sp);
                return a;
            }
            case Op.ArrayAddress:
            {
                var a = sp - ins.A;
                var arr = s[a].O as Array ?? throw new NullReferenceException("an element address of a null array");
                var idx = Indices(a + 1, ins.A - 1);
                _ = arr.GetValue(idx);
                ClearAbove(a, sp);
                s[a] = new StackValue { O = new MdElementRef(arr, idx) };
                return a + 1;
            }
            case Op.Ldftn:
                s[sp] = new StackValue { O = ins.O };
                return sp + 1;
            case Op.Ldvirtftn:
            {
                var decl = (DomainMethod)ins.O!;
                var self = s[sp - 1];
                DomainMethod m = decl;
                if (decl is ScriptMethod sd && sd.IsVirtual) m = ResolveVirtual(sd, self);
                else if (decl is HostMethod hd && self.O is ScriptObject so && so.Type.FindOverride(hd) is { } ov) m = ov;
                s[sp - 1] = new StackValue { O = m };
                return sp;
            }

            case Op.LdfldS:
            {
                var so = InstanceScript(s[sp - 1], ins.L != 0, ins.O);
                s[sp - 1] = so.Fields[ins.A];
                return sp;
            }
            case Op.StfldS:
            {
                var so = InstanceScript(s[sp - 2], ins.L != 0, ins.O);
                ref var d = ref so.Fields[ins.A];
                d = s[sp - 1];
                if (ins.B != 0) d.O = ValueConvert.CopyStruct(d.O);
                if (ins.K != 0) ValueConvert.Normalize(ref d, ins.K);
                s[sp - 1].O = null;
                s[sp - 2].O = null;
                return sp - 2;
            }
            case Op.LdfldaS:
            {
                var so = InstanceScript(s[sp - 1], ins.L != 0, ins.O);
                s[sp - 1] = new StackValue { O = so.Fields, I8 = ins.A };
                return sp;
            }
            case Op.LdsfldS:
            {
                var f = (ScriptField)ins.O!;
                if (!f.Owner.Initialized) f.Owner.EnsureInitialized(this);
                s[sp] = f.Owner.Statics[ins.A];
                return sp + 1;
            }
            case Op.StsfldS:
            {
                var f = (ScriptField)ins.O!;
                if (!f.Owner.Initialized) f.Owner.EnsureInitialized(this);
                ref var d = ref f.Owner.Statics[ins.A];
                d = s[sp - 1];
                if (ins.B != 0) d.O = ValueConvert.CopyStruct(d.O);
                if (ins.K != 0) ValueConvert.Normalize(ref d, ins.K);
                s[sp - 1].O = null;
                return sp - 1;
            }
            case Op.LdsfldaS:
            {
                var f = (ScriptField)ins.O!;
                if (!f.Owner.Initialized) f.Owner.EnsureInitialized(this);
                s[sp] = new StackValue { O = f.Owner.Statics, I8 = ins.A };
                return sp + 1;
            }
            case Op.LdfldH:
            {
                var site = (HostFieldSite)ins.O!;
                var target = HostInstance(s[sp - 1], ins.L != 0, site.Field.DeclaringType!);
                s[sp - 1] = ValueConvert.FromHost(site.Get(target), site.Type);
                return sp;
            }
            case Op.StfldH:
            {
                var site = (HostFieldSite)ins.O!;
                var p = s[sp - 2];
                var target = HostInstance(p, ins.L != 0, site.Field.DeclaringType!);
                site.Set(target, ToHostArg(s[sp - 1], site.Type, site.Field.FieldType));
                if (ins.L != 0 && target != null && target.GetType().IsValueType) WriteObject(p, target, site.Field.DeclaringType!);
                s[sp - 1].O = null;
                s[sp - 2].O = null;
                return sp - 2;
            }
            case Op.LdfldaH:
            {
                var site = (HostFieldSite)ins.O!;
                var target = HostInstance(s[sp - 1], ins.L != 0, site.Field.DeclaringType!);
                s[sp - 1] = new StackValue { O = new HostFieldRef(target, site.Field) };
                return sp;
            }
            case Op.LdsfldH:
            {
                var site = (HostFieldSite)ins.O!;
                s[sp] = ValueConvert.FromHost(site.Get(null), site.Type);
                return sp + 1;
            }
            case Op.StsfldH:
            {
                var site = (HostFieldSite)ins.O!;
                site.Set(null, ToHostArg(s[sp - 1], site.Type, site.Field.FieldType));
                s[sp - 1].O = null;
                return sp - 1;
            }
            case Op.LdsfldaH:
            {
                var site = (HostFieldSite)ins.O!;
                s[sp] = new StackValue { O = new HostFieldRef(null, site.Field) };
                return sp + 1;
            }

            case Op.Newarr:
            {
                var at = (ArrayTypeInfo)ins.O!;
                var n = (StackKind)ins.K == StackKind.I4 ? s[sp - 1].I4 : s[sp - 1].I8;
                if (n < 0 || n > int.MaxValue) throw new OverflowException("Arithmetic operation resulted in an overflow.");
                CountAllocation(16 + n * ElementSize(at.Element));
                s[sp - 1] = new StackValue { O = _domain.NewArray(at, (int)n) };
                return sp;
            }
            case Op.Ldlen:
            {
                var arr = s[sp - 1].O as Array ?? throw new NullReferenceException("ldlen of a null array");
                s[sp - 1] = new StackValue { I8 = arr.Length };
                return sp;
            }
            case Op.Ldelem:
            {
                var arr = s[sp - 2].O ?? throw new NullReferenceException("an element read of a null array");
                var i = ins.B == (int)StackKind.I4 ? s[sp - 1].I4 : checked((int)s[sp - 1].I8);
                s[sp - 1] = default;
                s[sp - 2] = LoadElement(arr, i, (DomainType)ins.O!, (ValueCode)ins.K);
                return sp - 1;
            }
            case Op.Stelem:
            {
                var arr = s[sp - 3].O ?? throw new NullReferenceException("an element write of a null array");
                var i = ins.B == (int)StackKind.I4 ? s[sp - 2].I4 : checked((int)s[sp - 2].I8);
                var v = s[sp - 1];
                if (ins.A != 0) v.O = ValueConvert.CopyStruct(v.O);
                StoreElement(arr, i, v, (DomainType)ins.O!, (ValueCode)ins.K);
                s[sp - 1] = default;
                s[sp - 2] = default;
                s[sp - 3] = default;
                return sp - 3;
            }
            case Op.Ldelema:
            {
                var arr = s[sp - 2].O as Array ?? throw new NullReferenceException("an element address of a null array");
                var i = ins.B == (int)StackKind.I4 ? s[sp - 1].I4 : checked((int)s[sp - 1].I8);
                if ((uint)i >= (uint)arr.Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                var elem = (DomainType)ins.O!;
                s[sp - 1] = default;
                if (elem is ScriptType { IsValueType: true, IsEnum: false } st && arr is object?[] oa)
                {
                    if (oa[i] is not ScriptObject so) oa[i] = so = (ScriptObject)_domain.DefaultValue(st)!;
                    s[sp - 2] = new StackValue { O = so, I8 = -1 };
                }
                else s[sp - 2] = new StackValue { O = arr, I8 = i };
                return sp - 1;
            }
            case Op.Box:
            {
                var t = (DomainType)ins.O!;
                ref var v = ref s[sp - 1];
                object? boxed;
                if (t.Kind == StackKind.O)
                    boxed = t.IsStructByRef && ins.A == 0 ? ValueConvert.CopyStruct(v.O) : v.O;
                else
                {
                    boxed = ValueConvert.ToHost(v, t);
                    CountAllocation(24);
                }
                v = new StackValue { O = boxed };
                return sp;
            }
            case Op.UnboxAny:
            {
                var t = (DomainType)ins.O!;
                var o = s[sp - 1].O;
                s[sp - 1] = Unbox(o, t);
                return sp;
            }
            case Op.Unbox:
            {
                var t = (DomainType)ins.O!;
                var o = s[sp - 1].O;
                var v = Unbox(o, t);
                s[sp - 1] = o is ScriptObject so ? new StackValue { O = so, I8 = -1 } : new StackValue { O = new[] { v }, I8 = 0 };
                return sp;
            }
            case Op.Castclass:
            {
                var t = (DomainType)ins.O!;
                var o = s[sp - 1].O;
                if (o != null && !IsInstance(o, t))
                    throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.FullName}'.");
                return sp;
            }
            case Op.Isinst:
            {
                var t = (DomainType)ins.O!;
                var o = s[sp - 1].O;
                if (o != null && !IsInstance(o, t)) s[sp - 1].O = null;
                return sp;
            }
            case Op.Initobj:
            {
                var t = (DomainType)ins.O!;
                var p = s[sp - 1];
                s[sp - 1] = default;
                if (p.O is ScriptObject target && t is ScriptType)
                {
                    var fresh = (ScriptObject)_domain.DefaultValue(t)!;
                    Array.Copy(fresh.Fields, target.Fields, target.Fields.Length);
                }
                else WritePtr(p, new StackValue { O = _domain.DefaultValue(t) }, t);
                return sp - 1;
            }
            case Op.Ldobj:
            {
                var t = (DomainType)ins.O!;
                s[sp - 1] = Deref(s[sp - 1], t);
                return sp;
            }
            case Op.Stobj:
            {
                var t = (DomainType)ins.O!;
                var v = s[sp - 1];
                if (ins.A != 0) v.O = ValueConvert.CopyStruct(v.O);
                WritePtr(s[sp - 2], v, t);
                s[sp - 1] = default;
                s[sp - 2] = default;
                return sp - 2;
            }
            case Op.Cpobj:
            {
                var t = (DomainType)ins.O!;
                var v = Deref(s[sp - 1], t);
                if (t.IsStructByRef) v.O = ValueConvert.CopyStruct(v.O);
                WritePtr(s[sp - 2], v, t);
                s[sp - 1] = default;
                s[sp - 2] = default;
                return sp - 2;
            }
            case Op.Ldtoken:
                s[sp] = new StackValue { O = ins.O };
                return sp + 1;
            case Op.NullableHasValue:
            {
                var o = DerefObject(s[sp - 1]);
                s[sp - 1] = new StackValue { I4 = o != null ? 1 : 0 };
                return sp;
            }
            case Op.NullableValue:
            {
                var o = DerefObject(s[sp - 1]) ?? throw new InvalidOperationException("Nullable object must have a value.");
                s[sp - 1] = ValueConvert.FromHost(o, (DomainType)ins.O!);
                return sp;
            }
            case Op.NullableValueOrDefault:
            {
                var t = (DomainType)ins.O!;
                if (ins.A == 2)
                {
                    // GetValueOrDefault(defaultValue): the pointer sits under the default.
                    var o2 = DerefObject(s[sp - 2]);
                    s[sp - 2] = o2 == null ? s[sp - 1] : ValueConvert.FromHost(o2, t);
                    s[sp - 1] = default;
                    return sp - 1;
                }
                var o = DerefObject(s[sp - 1]);
                s[sp - 1] = o == null ? new StackValue { O = _domain.DefaultValue(t) } : ValueConvert.FromHost(o, t);
                return sp;
            }
            case Op.NullableCtor:
            {
                var t = (DomainType)ins.O!;
                var v = s[sp - 1];
                WritePtr(s[sp - 2], new StackValue { O = t.IsStructByRef ? ValueConvert.CopyStruct(v.O) : ValueConvert.ToHost(v, t) }, _domain.HostType(typeof(object)));
                s[sp - 1] = default;
                s[sp - 2] = default;
                return sp - 2;
            }
            case Op.NewobjNullable:
            {
                var t = (DomainType)ins.O!;
                var v = s[sp - 1];
                s[sp - 1] = new StackValue { O = t.IsStructByRef ? ValueConvert.CopyStruct(v.O) : ValueConvert.ToHost(v, t) };
                return sp;
            }
        }
        throw new InvalidProgramException($"{body.Method}: instruction {ins.Op} cannot run");
    }

    /// <summary>Counts the strings and arrays host calls hand back against the call's allocation cap.</summary>
    private void CountHostAllocation(object? result)
    {
        switch (result)
        {
            case string text:
                CountAllocation(24 + 2L * text.Length);
                break;
            case Array array:
                CountAllocation(24 + 8L * array.Length);
                break;
        }
    }

    private static string TypeName(object o) => o is ScriptObject so ? so.Type.FullName : o.GetType().FullName ?? o.GetType().Name;

    private static long ElementSize(DomainType t) => t.Code switch
    {
        ValueCode.Boolean or ValueCode.Byte or ValueCode.SByte => 1,
        ValueCode.Char or ValueCode.Int16 or ValueCode.UInt16 => 2,
        ValueCode.Int32 or ValueCode.UInt32 or ValueCode.Single => 4,
        ValueCode.Object => t.IsStructByRef ? 48 : 8,
        _ => 8,
    };

    private int[] Indices(int from, int count)
    {
        var idx = new int[count];
        for (var i = 0; i < count; i++) idx[i] = _s[from + i].I4;
        return idx;
    }

    private StackValue Unbox(object? o, DomainType t)
    {
        if (!t.IsValueType)
        {
            if (o != null && !IsInstance(o, t))
                throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.FullName}'.");
            return new StackValue { O = o };
        }
        if (t.IsNullable)
        {
            if (o == null) return default;
            var inner = t.GenericArguments[0];
            if (!IsInstance(o, inner)) throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.FullName}'.");
            return new StackValue { O = o };
        }
        if (o == null) throw new NullReferenceException("Object reference not set to an instance of an object.");
        if (t is ScriptType st && !st.IsEnum)
        {
            if (o is ScriptObject so && so.Type == st) return new StackValue { O = so };
            throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.FullName}'.");
        }
        var host = t.HostType;
        var actual = o.GetType();
        if (actual != host && !(actual.IsEnum && Enum.GetUnderlyingType(actual) == host) && !(host.IsEnum && Enum.GetUnderlyingType(host) == actual))
            throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.FullName}'.");
        return ValueConvert.FromHost(o, t);
    }

    internal bool IsInstance(object o, DomainType t)
    {
        switch (t)
        {
            case ScriptType st:
                if (o is ScriptObject so) return so.Type.IsAssignableTo(st);
                if (o is IAdaptorObject ao) return ao.Instance.Type.IsAssignableTo(st);
                return st.IsEnum && o.GetType() == st.HostType;
            case HostTypeInfo h:
                if (o is ScriptObject s2) return s2.Type.IsAssignableTo(h) || (s2.HostObject != null && h.Type.IsInstanceOfType(s2.HostObject));
                if (h.IsNullable) return h.GenericArguments.Count > 0 && IsInstance(o, h.GenericArguments[0]);
                return h.Type.IsInstanceOfType(o);
            case ArrayTypeInfo a:
                return a.HostType.IsInstanceOfType(o);
            default:
                return true;
        }
    }

    private ScriptObject InstanceScript(in StackValue v, bool pointer, object? field)
    {
        var o = pointer ? DerefObject(v) : v.O;
        return o switch
        {
            ScriptObject so => so,
            IAdaptorObject ao => ao.Instance,
            null => throw new NullReferenceException($"access to {field} on a null instance"),
            _ => throw new InvalidCastException($"access to {field} on a host {o.GetType().FullName}"),
        };
    }

    private object? HostInstance(in StackValue v, bool pointer, Type declaring)
    {
        var o = pointer ? DerefObject(v) : v.O;
        if (o is ScriptObject so) o = _domain.HostObjectFor(so, declaring);
        return o;
    }

    /// <summary>The object a pointer points at (for slots holding references or boxed structs).</summary>
    private static object? DerefObject(in StackValue p)
    {
        switch (p.O)
        {
            case StackValue[] slots: return slots[(int)p.I8].O;
            case ScriptObject so: return so;
            case HostFieldRef r: return r.Field.GetValue(r.Owner);
            case MdElementRef m: return m.Array.GetValue(m.Indices);
            case Array arr: return arr.GetValue(p.I8);
            case null: throw new NullReferenceException("Object reference not set to an instance of an object.");
            default: return p.O;
        }
    }

    private static StackValue Deref(in StackValue p, DomainType t)
    {
        switch (p.O)
        {
            case StackValue[] slots: return slots[(int)p.I8];
            case ScriptObject so: return new StackValue { O = so };
            case Array arr and not StackValue[]: return LoadElement(arr, (int)p.I8, t, t.Code);
            default: return ValueConvert.FromHost(DerefObject(p), t);
        }
    }

    private void WritePtr(in StackValue p, StackValue v, DomainType t)
    {
        switch (p.O)
        {
            case StackValue[] slots:
            {
                ref var d = ref slots[(int)p.I8];
                d = v;
                if (t.Kind == StackKind.I4) d.I4 = ValueConvert.Narrow(d.I4, (byte)t.Code);
                else if (t.Code == ValueCode.Single) d.R = (float)d.R;
                return;
            }
            case ScriptObject target:
            {
                var src = v.O as ScriptObject ?? throw new NullReferenceException("a value-type store of a null value");
                Array.Copy(src.Fields, target.Fields, target.Fields.Length);
                return;
            }
            case HostFieldRef r:
                r.Field.SetValue(r.Owner, ToHostArg(v, t, r.Field.FieldType));
                return;
            case MdElementRef m:
                m.Array.SetValue(ToHostArg(v, t, m.Array.GetType().GetElementType()!), m.Indices);
                return;
            case Array arr:
                StoreElement(arr, (int)p.I8, v, t, t.Code);
                return;
            case null:
                throw new NullReferenceException("Object reference not set to an instance of an object.");
            default:
                throw new InvalidOperationException("a store through a pointer into a boxed value");
        }
    }

    private void WriteObject(in StackValue p, object value, Type type) => WritePtr(p, new StackValue { O = value }, _domain.HostType(type));

    private static StackValue LoadElement(object arr, int i, DomainType t, ValueCode code)
    {
        var v = default(StackValue);
        switch (arr)
        {
            case int[] a: v.I4 = a[i]; break;
            case bool[] a: v.I4 = a[i] ? 1 : 0; break;
            case byte[] a: v.I4 = a[i]; break;
            case char[] a: v.I4 = a[i]; break;
            case short[] a: v.I4 = a[i]; break;
            case long[] a: v.I8 = a[i]; break;
            case double[] a: v.R = a[i]; break;
            case float[] a: v.R = a[i]; break;
            case object?[] a:
                var o = a[i];
                v.O = o is IAdaptorObject ao ? ao.Instance : o;
                return v;
            default:
                return ValueConvert.FromHost(((Array)arr).GetValue(i), t);
        }
        if (t.Kind == StackKind.I4) v.I4 = ValueConvert.Narrow(v.I4, (byte)code);
        return v;
    }

    private void StoreElement(object arr, int i, in StackValue v, DomainType t, ValueCode code)
    {
        switch (arr)
        {
            case int[] a: a[i] = v.I4; return;
            case bool[] a: a[i] = v.I4 != 0; return;
            case byte[] a: a[i] = (byte)v.I4; return;
            case char[] a: a[i] = (char)v.I4; return;
            case short[] a: a[i] = (short)v.I4; return;
            case long[] a: a[i] = v.I8; return;
            case double[] a: a[i] = v.R; return;
            case float[] a: a[i] = (float)v.R; return;
            case object?[] a:
            {
                var o = v.O;
                var elem = a.GetType().GetElementType()!;
                if (o is ScriptObject so && !elem.IsInstanceOfType(so)) o = _domain.HostObjectFor(so, elem);
                a[i] = o;
                return;
            }
            default:
            {
                var array = (Array)arr;
                array.SetValue(ToHostArg(v, t, array.GetType().GetElementType()!), i);
                return;
            }
        }
    }

    /// <summary>The host form of a slot value passed where the host expects <paramref name="hostType"/>.</summary>
    private object? ToHostArg(in StackValue v, DomainType t, Type hostType)
    {
        var o = ValueConvert.ToHost(v, t);
        if (o is ScriptObject so)
        {
            if (hostType.IsInstanceOfType(so)) return so.Type.IsValueType ? so.Clone() : so;
            return _domain.HostObjectFor(so, hostType);
        }
        if (o != null && t.Kind == StackKind.O && hostType.IsPrimitive && o.GetType() != hostType && o is IConvertible && !hostType.IsInstanceOfType(o))
            return System.Convert.ChangeType(o, hostType, System.Globalization.CultureInfo.InvariantCulture);
        return o;
    }

    private object?[] HostArgs(HostCallSite site, int first)
    {
        var ps = site.Parameters;
        if (ps.Length == 0) return [];
        var args = new object?[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            var hostType = site.ParameterHostTypes[i];
            if (ps[i] is ByRefTypeInfo br)
            {
                var elemHost = hostType.GetElementType()!;
                var p = _s[first + i];
                args[i] = p.O == null ? null : ToHostArg(Deref(p, br.Element), br.Element, elemHost);
            }
            else args[i] = ToHostArg(_s[first + i], ps[i], hostType);
        }
        return args;
    }

    private void WriteBack(HostCallSite site, int first, object?[] args)
    {
        if (!site.HasByRef) return;
        var ps = site.Parameters;
        for (var i = 0; i < ps.Length; i++)
            if (ps[i] is ByRefTypeInfo br && _s[first + i].O != null)
                WritePtr(_s[first + i], ValueConvert.FromHost(args[i], br.Element), br.Element);
    }

    private int CallHost(ref Instruction ins, int sp)
    {
        var s = _s;
        var site = (HostCallSite)ins.O!;
        var mb = site.Method.Method;
        var a = sp - ins.A;
        object? target = null;
        var first = a;
        var self = default(StackValue);
        var resultBase = a;
        if (!mb.IsStatic)
        {
            first = a + 1;
            self = s[a];
            var declaring = mb.DeclaringType!;
            if (ins.L != 0)
                target = site.DeclaringValueType && declaring.IsPrimitive || declaring.IsEnum
                    ? ValueConvert.ToHost(Deref(self, site.Method.DeclaringType), site.Method.DeclaringType)
                    : DerefObject(self);
            else target = self.O;
            if (target == null) throw new NullReferenceException($"{mb.DeclaringType?.Name}.{mb.Name} was called on a null instance");
            if (target is ScriptObject so)
            {
                if (ins.K != 0 && so.Type.FindOverride(site.Method) is ScriptMethod sm)
                {
                    if (sm.Type.IsValueType) s[a] = new StackValue { O = so, I8 = -1 };
                    Execute(sm, a);
                    var r = a + (site.Result != null ? 1 : 0);
                    ClearAbove(r, sp);
                    return r;
                }
                if (mb.IsConstructor)
                {
                    ClearAbove(a, sp);
                    return a;
                }
                if (declaring == typeof(object) || (declaring == typeof(ValueType) && so.Type.IsValueType))
                {
                    object? r = mb.Name switch
                    {
                        "ToString" => _domain.ToText(so),
                        "GetHashCode" => _domain.ScriptHashCode(so),
                        "Equals" => _domain.ScriptEquals(so, ValueConvert.ToHost(s[first], site.Parameters[0])),
                        "GetType" => typeof(ScriptObject),
                        _ => null,
                    };
                    if (mb.Name is "ToString" or "GetHashCode" or "Equals" or "GetType")
                    {
                        ClearAbove(a, sp);
                        s[a] = ValueConvert.FromHost(r, site.Result!);
                        return a + 1;
                    }
                }
                target = _domain.HostObjectFor(so, declaring);
            }
        }
        var args = HostArgs(site, first);
        object? result;
        if (mb is ConstructorInfo ci)
        {
            if (!site.DeclaringValueType || ins.L == 0)
                throw new InvalidProgramException($"a call of the constructor of {mb.DeclaringType} on an existing object");
            // A constructor called on an existing value (a struct's `this` pointer): make the value and store it.
            result = ci.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
            WriteBack(site, first, args);
            WriteObject(self, result, mb.DeclaringType!);
            ClearAbove(a, sp);
            return a;
        }
        if (ins.B == 0 && mb.IsVirtual && !mb.IsAbstract && target is IAdaptorObject && mb is MethodInfo baseMethod && mb.DeclaringType!.IsInstanceOfType(target))
            result = NonVirtual.Invoke(baseMethod, target, args);
        else result = mb.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
        WriteBack(site, first, args);
        if (ins.L != 0 && site.DeclaringValueType && target != null && self.O is not StackValue[]) WriteObject(self, target, mb.DeclaringType!);
        CountHostAllocation(result);
        ClearAbove(resultBase, sp);
        if (site.Result == null) return a;
        s[a] = ValueConvert.FromHost(result, site.Result);
        return a + 1;
    }

    private void CallHostOnScript(HostMethod m, int a, int argc)
    {
        var ins = new Instruction { Op = Op.CallHost, A = argc, O = new HostCallSite(_domain, m, m.Method is MethodInfo mi && mi.ReturnType != typeof(void) ? _domain.HostType(mi.ReturnType) : null) };
        CallHost(ref ins, a + argc);
    }
}
