/*
 * Resolves a script's member reference to a reflected member by walking from the named type up
 * through its bases. FindMethod compares the name, static or instance form, generic arity and,
 * through Matches, the parameter and return types. The comparison is made on open generic
 * definitions, so a match has to be carried back to the constructed type before it is returned.
 * Both searches give null when nothing fits.
 */
using System.Reflection;
using System.Reflection.Metadata;

namespace Engine.Interpreter;

/// <summary>Finds the host member that a script's member reference names, by name and exact signature.</summary>
internal static class HostMembers
{
    /// <summary>
    /// DeclaredOnly limits a query to one level of the hierarchy, so the loops below climb the
    /// bases themselves and a derived member is met before a base one.
    /// </summary>
    internal const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The method or constructor of <paramref name="type"/> (or its bases) that matches the reference's signature.</summary>
    public static MethodBase? FindMethod(Type type, string name, MethodSignature<DomainType> sig)
    {
        // The signature holds placeholders such as !0, which can match List<T> but not List<int>,
        // so the search starts from the definition.
        var open = type.IsGenericType && !type.IsGenericTypeDefinition ? type.GetGenericTypeDefinition() : type;
        for (var t = open; t != null; t = t.BaseType)
        {
            IEnumerable<MethodBase> candidates = name is ".ctor" or ".cctor"
                ? t.GetConstructors(All)
                : t.GetMethods(All);
            foreach (var m in candidates)
            {
                if (m.Name != name) continue;
                // Equal values mean a mismatch: a static method met by an instance signature, or
                // the reverse.
                if (m.IsStatic == sig.Header.IsInstance) continue;
                var gcount = m.IsGenericMethodDefinition ? m.GetGenericArguments().Length : 0;
                if (gcount != sig.GenericParameterCount) continue;
                var ps = m.GetParameters();
                if (ps.Length != sig.ParameterTypes.Length) continue;
                var ok = true;
                for (var i = 0; i < ps.Length && ok; i++) ok = Matches(sig.ParameterTypes[i], ps[i].ParameterType);
                if (!ok) continue;
                if (m is MethodInfo mi && !Matches(sig.ReturnType, mi.ReturnType)) continue;
                // Found on the definition of a constructed type, so the handle is bound to that
                // type; otherwise the result would be an open method that cannot be invoked.
                if (t == open && open != type) return MethodBase.GetMethodFromHandle(m.MethodHandle, type.TypeHandle);
                if (t != open && type.IsGenericType)
                {
                    // Inherited from a generic base: find the same method on the constructed base.
                    for (var c = type.BaseType; c != null; c = c.BaseType)
                        if ((c.IsGenericType ? c.GetGenericTypeDefinition() : c) == t)
                            return c.IsGenericType ? MethodBase.GetMethodFromHandle(m.MethodHandle, c.TypeHandle) : m;
                }
                return m;
            }
            // Constructors are not inherited, so the bases are not searched for them.
            if (name is ".ctor" or ".cctor") break;
        }
        return null;
    }

    /// <summary>The field of <paramref name="type"/> or its bases with the given name.</summary>
    public static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var f = t.GetField(name, All);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>True when a signature type (with open parameters as placeholders) names the reflected type.</summary>
    public static bool Matches(DomainType sig, Type reflected)
    {
        switch (sig)
        {
            case GenericParameterInfo g:
                // Position alone is not enough, since !0 and !!0 share index 0; the declaring
                // method tells them apart.
                return reflected.IsGenericParameter && reflected.GenericParameterPosition == g.Index
                    && (reflected.DeclaringMethod != null) == g.OfMethod;
            case ByRefTypeInfo r:
                return reflected.IsByRef && Matches(r.Element, reflected.GetElementType()!);
            case ArrayTypeInfo a:
                // IsSZArray separates int[] from a rank 1 array with general bounds, which is a
                // different type.
                if (!reflected.IsArray || reflected.GetArrayRank() != a.Rank || reflected.IsSZArray != a.IsVector) return false;
                return Matches(a.Element, reflected.GetElementType()!);
            case HostTypeInfo h:
                if (h.GenericArguments.Count > 0)
                {
                    if (!reflected.IsGenericType) return false;
                    if (reflected.GetGenericTypeDefinition() != h.Type.GetGenericTypeDefinition()) return false;
                    var ra = reflected.GetGenericArguments();
                    if (ra.Length != h.GenericArguments.Count) return false;
                    for (var i = 0; i < ra.Length; i++)
                        if (!Matches(h.GenericArguments[i], ra[i])) return false;
                    return true;
                }
                return h.Type == reflected;
            default:
                return false;
        }
    }
}
