using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine.Interpreter;

/// <summary>
/// Calls a host virtual method without virtual dispatch, as IL's <c>call</c> does: a script override that calls
/// its host base's implementation reaches the base, not the adaptor object's override again.
/// </summary>
internal static class NonVirtual
{
    public static object? Invoke(MethodInfo method, object target, object?[] args)
    {
        // The pointer bypasses reflection's checks: the target must be of the method's type, or the call corrupts memory.
        if (!method.DeclaringType!.IsInstanceOfType(target) || method.IsGenericMethodDefinition || method.ContainsGenericParameters)
            throw new TargetException($"{method.DeclaringType}.{method.Name} called on a {target.GetType()}");
        var ps = method.GetParameters();
        if (args.Length != ps.Length) throw new TargetParameterCountException();
        for (var i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType.IsByRef ? ps[i].ParameterType.GetElementType()! : ps[i].ParameterType;
            if (args[i] == null ? pt.IsValueType && Nullable.GetUnderlyingType(pt) == null : !pt.IsInstanceOfType(args[i]))
                throw new ArgumentException($"argument {i} of {method.Name} is not a {pt}");
        }
        var types = method.GetParameters().Select(p => p.ParameterType).Append(method.ReturnType).ToArray();
        var delegateType = Expression.GetDelegateType(types);
        var d = (Delegate)Activator.CreateInstance(delegateType, target, method.MethodHandle.GetFunctionPointer())!;
        try
        {
            return d.DynamicInvoke(args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
