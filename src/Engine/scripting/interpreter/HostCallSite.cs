/*
 * Prepares a reflective call of a host method or constructor while a body is decoded. The
 * constructor refuses signatures that cannot be carried, then fills two parallel arrays, indexed
 * by parameter position: domain types to convert by and the reflected types. A second pass
 * replaces domain types where a parameter is typed by the method's own generic parameter.
 * HostFieldSite uses the same Unrepresentable test for fields.
 */
using System.Reflection;

namespace Engine.Interpreter;

/// <summary>A call of a host method or constructor through reflection, with the parameter types it converts by.</summary>
internal sealed class HostCallSite
{
    public HostCallSite(ScriptDomain domain, HostMethod method, DomainType? result)
    {
        Method = method;
        Result = result;
        var ps = method.Parameters;
        var mb = method.Method;
        if (mb.DeclaringType!.IsByRefLike || mb is MethodInfo { ReturnType: var rt } && Unrepresentable(rt) || ps.Any(p => Unrepresentable(p.ParameterType))
            || mb.ContainsGenericParameters)
            throw new ScriptLoadException($"unsupported metadata form: host method {mb.DeclaringType}.{mb.Name} takes or gives a pointer or a ref struct, or is open");
        Parameters = new DomainType[ps.Length];
        ParameterHostTypes = new Type[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            ParameterHostTypes[i] = ps[i].ParameterType;
            var pt = ps[i].ParameterType;
            Parameters[i] = pt.IsByRef ? domain.ByRefOf(domain.HostType(pt.GetElementType()!)) : domain.HostType(pt);
            if (pt.IsByRef) HasByRef = true;
        }
        if (method.Method is MethodInfo { IsGenericMethod: true } && method.GenericArguments.Count > 0)
        {
            // Parameters typed by a script generic argument keep the script type, so values convert by it.
            var open = ((MethodInfo)method.Method).GetGenericMethodDefinition().GetParameters();
            // Walks the open definition beside the closed one. For M<T>(T a, ref T b, List<T> c)
            // called with script type S, a becomes S and b a by-ref of S, while c keeps the type
            // from the first loop because List<T> is not itself a generic parameter.
            for (var i = 0; i < open.Length; i++)
            {
                var t = open[i].ParameterType;
                var byRef = t.IsByRef;
                if (byRef) t = t.GetElementType()!;
                // DeclaringMethod is null for a parameter of the generic type, whose position
                // would index the wrong argument list here.
                if (t.IsGenericParameter && t.DeclaringMethod != null)
                {
                    var g = method.GenericArguments[t.GenericParameterPosition];
                    Parameters[i] = byRef ? domain.ByRefOf(g) : g;
                }
            }
        }
        DeclaringValueType = method.Method.DeclaringType!.IsValueType;
    }

    /// <summary>Pointers and ref structs cannot be held in a slot or passed through reflection safely.</summary>
    internal static bool Unrepresentable(Type t)
    {
        // The by-ref is stripped first, so ref int passes while a ref to a pointer is refused.
        if (t.IsByRef) t = t.GetElementType()!;
        return t.IsPointer || t.IsFunctionPointer || t.IsByRefLike || t == typeof(TypedReference);
    }

    public HostMethod Method { get; }
    public DomainType? Result { get; }
    public DomainType[] Parameters { get; }
    public Type[] ParameterHostTypes { get; }
    public bool HasByRef { get; }
    public bool DeclaringValueType { get; }
}
