/*
 * Builds LuaCall delegates that read arguments from the Lua stack, run a method, constructor,
 * property or field access, push the results and return their count. Compile, CompileGetter and
 * CompileSetter try DirectCompiler first, except for fields, and build an expression tree when it
 * returns null. Self, where there is one, is at stack index 1, which makes the script's own
 * arguments start at 2. Arity, ScriptParameterTypes and ScriptParametersAcceptNull describe those
 * same arguments to OverloadSet, so they must skip out parameters exactly as Compile does.
 */
using System.Linq.Expressions;
using System.Reflection;
using Scripting.Native;

namespace Scripting.Binding;

/// <summary>Compiles each bound member into a <see cref="LuaCall"/> once; no call goes through reflection.</summary>
internal static class MemberCompiler
{
    /// <summary>
    /// Both methods are looked up by name alone: a second public overload of either would make
    /// GetMethod throw when this class initializes.
    /// </summary>
    private static readonly MethodInfo GetTop = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_gettop))!;
    private static readonly MethodInfo SelfOf = typeof(LuaReaders).GetMethod(nameof(LuaReaders.Self))!;

    public static bool CanBind(MethodBase m)
    {
        if (m.ContainsGenericParameters || m.IsGenericMethodDefinition) return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsByRefLike || mi.ReturnType.IsPointer || mi.ReturnType.IsByRef)) return false;
        foreach (var p in m.GetParameters())
        {
            // A by-ref parameter is judged by its element type, so ref int passes and ref
            // Span<int> does not; a by-ref return is refused whatever its element.
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters) return false;
        }
        return true;
    }

    /// <summary>Number of script arguments a method takes (self excluded): at least, at most.</summary>
    public static (int Min, int Max) Arity(MethodBase m)
    {
        int min = 0, max = 0;
        foreach (var p in m.GetParameters())
        {
            // Needs both tests: an [Out] array passed by value is still an argument the script
            // supplies.
            if (p.IsOut && p.ParameterType.IsByRef) continue;
            max++;
            // Each required parameter raises min to the count so far, so (int a, int b = 0, out
            // int c) gives (1, 2).
            if (!p.IsOptional) min = max;
        }
        return (min, max);
    }

    public static bool[] ScriptParametersAcceptNull(MethodBase m) =>
        m.GetParameters().Where(p => !(p.IsOut && p.ParameterType.IsByRef)).Select(LuaConvert.AcceptsNull).ToArray();

    /// <summary>
    /// Entry i here and in ScriptParametersAcceptNull must describe the same script argument,
    /// because OverloadSet reads both with one index.
    /// </summary>
    public static Type[] ScriptParameterTypes(MethodBase m) =>
        m.GetParameters().Where(p => !(p.IsOut && p.ParameterType.IsByRef))
            .Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();

    public static LuaCall Compile(MethodBase method)
    {
        if (DirectCompiler.TryCompile(method) is { } direct) return direct;
        var state = Expression.Parameter(typeof(LuaState), "state");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var outs = new List<ParameterExpression>();
        var args = new List<Expression>();
        // A constructor is not static either, yet it has no self on the stack, hence the
        // MethodInfo test.
        var isInstance = !method.IsStatic && method is MethodInfo;
        var luaIndex = isInstance ? 2 : 1;
        ParameterExpression? top = null;

        foreach (var p in method.GetParameters())
        {
            var type = p.ParameterType;
            if (type.IsByRef)
            {
                var element = type.GetElementType()!;
                var v = Expression.Variable(element, p.Name);
                vars.Add(v);
                // A ref parameter uses up a stack index, an out parameter none. For an instance
                // int M(int a, ref int b, out int c), a is read from 2 and b from 3; the return
                // value, b and c are pushed, so the count is 3.
                if (!p.IsOut) body.Add(Expression.Assign(v, ReadArgument(element, p, state, L, luaIndex++, ref top, vars)));
                // Passing the variable itself lets the call write back into it, ready for the
                // pushes after the call.
                args.Add(v);
                outs.Add(v);
                continue;
            }
            args.Add(ReadArgument(type, p, state, L, luaIndex++, ref top, vars));
        }
        // Goes to the front because ref reads already in the body may compare against top, and
        // because a later push would change the stack height.
        if (top is not null) body.Insert(0, Expression.Assign(top, Expression.Call(GetTop, L)));

        Expression call;
        Type result;
        if (method is ConstructorInfo ctor)
        {
            call = Expression.New(ctor, args);
            result = typeof(object);
            call = Expression.Convert(call, typeof(object));
        }
        else
        {
            var mi = (MethodInfo)method;
            var instance = isInstance ? Expression.Call(SelfOf.MakeGenericMethod(mi.DeclaringType!), state, L, Expression.Constant(1)) : null;
            call = Expression.Call(instance, mi, args);
            result = mi.ReturnType;
        }

        var count = 0;
        if (result == typeof(void)) body.Add(call);
        else
        {
            // The return value is pushed before the by-ref values, which follow in parameter
            // order; scripts see the results in that order.
            body.Add(LuaConvert.Push(result, state, L, call));
            count++;
        }
        foreach (var o in outs)
        {
            body.Add(LuaConvert.Push(o.Type, state, L, o));
            count++;
        }
        body.Add(Expression.Constant(count));
        return Expression.Lambda<LuaCall>(Expression.Block(vars, body), state, L).Compile();
    }

    /// <summary>A value type's parameterless construction, which has no constructor to compile.</summary>
    public static LuaCall CompileDefault(Type valueType)
    {
        var state = Expression.Parameter(typeof(LuaState), "state");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var body = Expression.Block(
            LuaConvert.Push(typeof(object), state, L, Expression.Convert(Expression.Default(valueType), typeof(object))),
            Expression.Constant(1));
        return Expression.Lambda<LuaCall>(body, state, L).Compile();
    }

    public static LuaCall CompileGetter(MemberInfo member, bool isStatic)
    {
        if (member is PropertyInfo { GetMethod: { } get } && DirectCompiler.TryCompile(get) is { } direct) return direct;
        var state = Expression.Parameter(typeof(LuaState), "state");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        Expression value;
        if (member is FieldInfo { IsLiteral: true } constant)
            value = Expression.Constant(constant.GetRawConstantValue(), constant.FieldType);
        else
        {
            // Self is read as the declaring type, which may be a base class of the type the
            // script's object has.
            var owner = isStatic ? null : Expression.Call(SelfOf.MakeGenericMethod(member.DeclaringType!), state, L, Expression.Constant(1));
            value = Expression.MakeMemberAccess(owner, member);
        }
        if (value.Type.IsEnum && member is FieldInfo { IsLiteral: true }) value = Expression.Convert(value, value.Type);
        var body = Expression.Block(LuaConvert.Push(value.Type, state, L, value), Expression.Constant(1));
        return Expression.Lambda<LuaCall>(body, state, L).Compile();
    }

    public static LuaCall CompileSetter(MemberInfo member, bool isStatic)
    {
        if (member is PropertyInfo { SetMethod: { } set } && DirectCompiler.TryCompile(set) is { } direct) return direct;
        var state = Expression.Parameter(typeof(LuaState), "state");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var owner = isStatic ? null : Expression.Call(SelfOf.MakeGenericMethod(member.DeclaringType!), state, L, Expression.Constant(1));
        // The new value follows self, so it is at index 2 for an instance member and at 1 for a
        // static one.
        var value = LuaConvert.Read(type, state, L, Expression.Constant(isStatic ? 1 : 2), LuaConvert.AcceptsNull(member));
        var body = Expression.Block(Expression.Assign(Expression.MakeMemberAccess(owner, member), value), Expression.Constant(0));
        return Expression.Lambda<LuaCall>(body, state, L).Compile();
    }

    private static Expression ReadArgument(Type type, ParameterInfo p, ParameterExpression state, ParameterExpression L, int luaIndex,
        ref ParameterExpression? top, List<ParameterExpression> vars)
    {
        var read = LuaConvert.Read(type, state, L, Expression.Constant(luaIndex), LuaConvert.AcceptsNull(p));
        if (!p.IsOptional) return read;
        // One top variable serves all optional parameters of the member; members without any never
        // call lua_gettop here.
        if (top is null)
        {
            top = Expression.Variable(typeof(int), "top");
            vars.Add(top);
        }
        // Only an argument left out takes the default. With luaIndex 2, f(1) has top 1 and uses
        // it, while f(1, nil) has top 2 and the nil goes through the normal read.
        return Expression.Condition(Expression.GreaterThanOrEqual(top, Expression.Constant(luaIndex)), read, DefaultOf(p, type));
    }

    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        var d = p.HasDefaultValue ? p.DefaultValue : null;
        // An optional parameter without a recorded default, or with a null one, such as a struct's
        // default, becomes default(type).
        if (d is null || d is DBNull || d is Missing) return Expression.Default(type);
        if (type.IsEnum) return Expression.Constant(Enum.ToObject(type, d), type);
        // Boxing drops the nullable wrapper, so a default of 5 for int? is built as an int
        // constant and then converted to int?.
        if (Nullable.GetUnderlyingType(type) is { } u) return Expression.Convert(Expression.Constant(Convert.ChangeType(d, u)), type);
        return Expression.Constant(Convert.ChangeType(d, type), type);
    }
}
