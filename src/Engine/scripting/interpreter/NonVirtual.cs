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
