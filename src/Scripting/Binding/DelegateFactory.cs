using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Scripting.Handles;

namespace Scripting.Binding;

/// <summary>
/// Makes typed host delegates from script functions: push the arguments, protected call, convert the result.
/// A script error throws LuaScriptException. <see cref="Action"/>, <see cref="Action{T}"/>,
/// <see cref="Action{T1,T2}"/>, <see cref="Func{TResult}"/> and <see cref="Func{T,TResult}"/> have written
/// bodies (<see cref="WrittenDelegates"/>); the body of any other delegate type is compiled once. Once the
/// function's state has closed the delegate does nothing and returns the default.
/// </summary>
public static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    public static D Create<D>(LuaFunction function) where D : Delegate => (D)Create(typeof(D), function);

    public static Delegate Create(Type delegateType, LuaFunction function) =>
        Factories.GetOrAdd(delegateType, Build)(function);

    private static Func<LuaFunction, Delegate> Build(Type delegateType) => WrittenDelegates.Find(delegateType) ?? Compile(delegateType);

    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var frame = Expression.Variable(typeof(LuaCallFrame), "frame");
        var body = new List<Expression>
        {
            Expression.Assign(frame, Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.BeginCall))!)),
        };
        var push = typeof(LuaCallFrame).GetMethod(nameof(LuaCallFrame.Push))!;
        foreach (var p in parameters) body.Add(Expression.Call(frame, push.MakeGenericMethod(p.Type), p));
        var returns = invoke.ReturnType != typeof(void);
        body.Add(Expression.Call(frame, typeof(LuaCallFrame).GetMethod(nameof(LuaCallFrame.Invoke))!, Expression.Constant(returns ? 1 : 0)));
        if (returns)
            body.Add(Expression.Call(frame, typeof(LuaCallFrame).GetMethod(nameof(LuaCallFrame.Result))!.MakeGenericMethod(invoke.ReturnType),
                Expression.Constant(0)));
        var guarded = Expression.TryFinally(Expression.Block(invoke.ReturnType, body),
            Expression.Call(frame, typeof(LuaCallFrame).GetMethod(nameof(LuaCallFrame.End))!));
        var closed = Expression.Property(Expression.Property(fn, nameof(LuaHandle.State)), nameof(LuaState.IsClosed));
        var callOrDrop = Expression.Condition(closed, Expression.Default(invoke.ReturnType), guarded, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, Expression.Block(invoke.ReturnType, new[] { frame }, callOrDrop), parameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn).Compile();
    }
}
