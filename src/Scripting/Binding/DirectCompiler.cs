using System.Reflection;

namespace Scripting.Binding;

/// <summary>
/// Builds a direct invoker (the family the binder's generator writes, see <see cref="Direct"/>) for a method
/// whose script arguments and result are numbers, booleans or texts, on a class; null for any other method,
/// which then gets a compiled expression. Serves types bound by reflection only.
/// </summary>
internal static class DirectCompiler
{
    /// <summary>The most arguments the generated invokers take.</summary>
    private const int MaxArguments = 4;

    private static bool CannotOverride(MethodInfo m) => !m.IsVirtual || m.IsFinal || m.DeclaringType!.IsSealed;

    public static LuaCall? TryCompile(MethodBase method)
    {
        if (method is not MethodInfo mi || mi.DeclaringType is not { IsValueType: false } owner || mi.ContainsGenericParameters) return null;
        var ps = mi.GetParameters();
        if (ps.Length > MaxArguments || ps.Any(p => p.ParameterType.IsByRef || p.IsOptional || !Direct.Supports(p.ParameterType))) return null;
        var ret = mi.ReturnType;
        if (ret != typeof(void) && (ret.IsByRef || ret.IsPointer || ret.IsByRefLike)) return null;
        var args = ps.Select(p => p.ParameterType).ToList();
        if (!mi.IsStatic) args.Insert(0, owner);
        var isFunc = ret != typeof(void);
        if (isFunc) args.Add(ret);
        var delegateType = isFunc
            ? System.Linq.Expressions.Expression.GetFuncType(args.ToArray())
            : System.Linq.Expressions.Expression.GetActionType(args.ToArray());
        // static methods are called through their function pointer; instance ones through an open delegate,
        // which keeps virtual dispatch
        object[] ctorArgs = mi.IsStatic
            ? [mi.MethodHandle.GetFunctionPointer()]
            : [mi.CreateDelegate(delegateType), CannotOverride(mi) ? mi.MethodHandle.GetFunctionPointer() : IntPtr.Zero];
        var name = (mi.IsStatic ? "Static" : "Instance") + (isFunc ? "Func" : "Action");
        var arity = args.Count;
        var open = arity == 0 ? typeof(DirectCompiler).Assembly.GetType("Scripting.Binding." + name)
            : typeof(DirectCompiler).Assembly.GetType($"Scripting.Binding.{name}`{arity}")?.MakeGenericType(args.ToArray());
        if (open is null) return null;
        var invoker = Activator.CreateInstance(open, ctorArgs)!;
        return (LuaCall)Delegate.CreateDelegate(typeof(LuaCall), invoker, open.GetMethod("Call")!);
    }
}
