using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Engine.Interpreter;

/// <summary>Decodes call, callvirt and newobj: picks the dispatch (script, virtual, host, redirection, delegate, intrinsic).</summary>
internal static class CallDecoder
{
    public static void Decode(MethodDecoder d, ILOpCode op)
    {
        var cur = d.Current;
        var m = d.Assembly.ResolveMethod(MetadataTokens.EntityHandle((int)cur.Operand), d.Context);
        var newobj = op == ILOpCode.Newobj;
        if (newobj && (m.IsStatic || !m.IsConstructor)) throw d.Failure($"newobj of {m}, which is not a constructor");
        var argc = m.ParameterCount + (!m.IsStatic && !newobj ? 1 : 0);
        if (d.Depth < argc) throw d.Failure($"unbalanced stack: {m} takes {argc} arguments, {d.Depth} are on the stack");
        var thisKind = StackKind.O;
        for (var i = 0; i < argc; i++) thisKind = d.PopKind();
        var thisIsPointer = !m.IsStatic && !newobj && thisKind != StackKind.O ? 1 : 0;

        switch (m)
        {
            case ScriptMethod sm:
                Script(d, op, sm, argc, cur.Constrained);
                return;
            case ArrayMethod am:
                Array(d, newobj, am, argc);
                return;
            case HostMethod hm:
                Host(d, op, hm, argc, cur.Constrained, thisIsPointer);
                return;
        }
        throw d.Failure($"unsupported call target {m}");
    }

    private static void Script(MethodDecoder d, ILOpCode op, ScriptMethod m, int argc, int constrained)
    {
        if (m.GenericParameterCount > 0 && m.MethodGenericArguments.Length == 0)
            throw d.Failure($"call of the open generic method {m}");
        if (op == ILOpCode.Newobj)
        {
            if (m.Type.IsAbstract) throw d.Failure($"newobj of the abstract type {m.Type.FullName}");
            d.EmitOp(Op.NewobjScript, argc, m);
            d.PushType(m.Type, true);
            return;
        }
        if (constrained != 0)
        {
            var t = d.Assembly.ResolveType(MetadataTokens.EntityHandle(constrained), d.Context);
            if (t is ScriptType st && st.IsValueType)
            {
                var impl = m.Type == st ? m : st.FindOverride(m) as ScriptMethod;
                if (impl != null)
                {
                    d.EmitOp(Op.CallScript, argc, impl, 0, impl.ReturnType != null ? 1 : 0);
                    d.PushType(impl.ReturnType, false);
                    return;
                }
            }
            d.EmitOp(Op.CallConstrained, argc, new ConstrainedSite(t, m, null));
            d.PushType(m.ReturnType, false);
            return;
        }
        var isVirtual = op == ILOpCode.Callvirt && m.IsVirtual && (m.Attributes & MethodAttributes.Final) == 0;
        if (isVirtual) d.EmitOp(Op.CallVirt, argc, new VirtualSite(m), 1);
        else d.EmitOp(Op.CallScript, argc, m, (byte)(op == ILOpCode.Callvirt ? 1 : 0), m.ReturnType != null ? 1 : 0);
        d.PushType(m.ReturnType, false);
    }

    private static void Array(MethodDecoder d, bool newobj, ArrayMethod m, int argc)
    {
        var elem = m.Array.Element;
        if (newobj)
        {
            d.EmitOp(Op.NewobjArray, argc, m.Array);
            d.PushType(m.Array, true);
            return;
        }
        switch (m.Name)
        {
            case "Get":
                d.EmitOp(Op.ArrayGet, argc, m.Array);
                d.PushType(elem, false);
                return;
            case "Set":
                d.EmitOp(Op.ArraySet, argc, m.Array, 0, elem.IsStructByRef ? 1 : 0);
                return;
            case "Address":
                d.EmitOp(Op.ArrayAddress, argc, m.Array);
                d.PushKind(StackKind.Ptr);
                return;
        }
        throw d.Failure($"unsupported array method {m.Name}");
    }

    private static void Host(MethodDecoder d, ILOpCode op, HostMethod m, int argc, int constrained, int thisIsPointer)
    {
        var domain = d.Domain;
        var method = m.Method;
        var declaring = method.DeclaringType!;
        DomainType? ret = method is MethodInfo mi && mi.ReturnType != typeof(void) ? domain.HostType(mi.ReturnType) : null;
        if (ret != null && m.GenericArguments.Count > 0 && method is MethodInfo gm && gm.IsGenericMethod)
        {
            var open = gm.GetGenericMethodDefinition().ReturnType;
            if (open.IsGenericParameter && open.DeclaringMethod != null) ret = m.GenericArguments[open.GenericParameterPosition];
        }
        var newobj = op == ILOpCode.Newobj;

        if (declaring.IsGenericType && declaring.GetGenericTypeDefinition() == typeof(Nullable<>))
        {
            DomainType t = m.DeclaringType.GenericArguments.Count > 0 ? m.DeclaringType.GenericArguments[0] : domain.HostType(declaring.GetGenericArguments()[0]);
            if (newobj)
            {
                d.EmitOp(Op.NewobjNullable, argc, t);
                d.PushType(m.DeclaringType, true);
                return;
            }
            if (constrained == 0)
            {
                switch (method.Name)
                {
                    case "get_HasValue": d.EmitOp(Op.NullableHasValue, argc, t); d.PushKind(StackKind.I4); return;
                    case "get_Value": d.EmitOp(Op.NullableValue, argc, t); d.PushType(t, false); return;
                    case "GetValueOrDefault": d.EmitOp(Op.NullableValueOrDefault, argc, t); d.PushType(t, false); return;
                    case ".ctor": d.EmitOp(Op.NullableCtor, argc, t); return;
                }
            }
        }

        var redirect = domain.FindRedirection(method);
        if (redirect != null)
        {
            d.EmitOp(Op.CallRedirect, argc, new RedirectSite(redirect, m, newobj, ret));
            if (newobj) d.PushType(m.DeclaringType, true);
            else d.PushType(ret, true);
            return;
        }

        if (newobj && typeof(Delegate).IsAssignableFrom(declaring))
        {
            d.EmitOp(Op.NewobjDelegate, argc, new DelegateSite(declaring));
            d.PushType(m.DeclaringType, true);
            return;
        }
        var site = new HostCallSite(domain, m, ret);
        if (newobj)
        {
            d.EmitOp(Op.NewobjHost, argc, site);
            d.PushType(m.DeclaringType, true);
            return;
        }
        if (constrained != 0)
        {
            var t = d.Assembly.ResolveType(MetadataTokens.EntityHandle(constrained), d.Context);
            d.EmitOp(Op.CallConstrained, argc, new ConstrainedSite(t, null, site));
            d.PushType(ret, true);
            return;
        }
        if (op == ILOpCode.Callvirt && method.Name == "Invoke" && typeof(Delegate).IsAssignableFrom(declaring))
        {
            d.EmitOp(Op.CallDelegate, argc, site);
            d.PushType(ret, true);
            return;
        }
        var isVirtual = op == ILOpCode.Callvirt && method.IsVirtual && !method.IsFinal;
        d.EmitOp(Op.CallHost, argc, site, (byte)(isVirtual ? 1 : 0), op == ILOpCode.Callvirt ? 1 : 0, thisIsPointer);
        d.PushType(ret, true);
    }
}
