using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tavremond.Sdk.Lua.Bridge;

/// <summary>
/// Delegates of any type over a Lua function. Up to four by-value parameters the delegate is bound straight to
/// the matching typed <see cref="LuaFunction"/> call (no boxing, no per-call allocation for primitives);
/// otherwise it goes through <see cref="LuaFunction.CallDynamic"/>.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();
    private static readonly MethodInfo[] s_calls = TypedMethods(nameof(LuaFunction.Call), typeof(void));
    private static readonly MethodInfo[] s_invokes = TypedMethods(nameof(LuaFunction.Invoke), null);
    private static readonly MethodInfo s_callDynamic = typeof(LuaFunction).GetMethod(nameof(LuaFunction.CallDynamic))!;
    private static readonly MethodInfo s_firstResult = typeof(DelegateFactory).GetMethod(nameof(FirstResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate))
        {
            throw new ArgumentException($"{ClrNames.Of(delegateType)} is not a delegate type.", nameof(delegateType));
        }

        return s_factories.GetOrAdd(delegateType, Build)(function);
    }

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike))
        {
            throw new NotSupportedException($"Lua functions cannot stand for {ClrNames.Of(delegateType)}: it has by-reference parameters.");
        }

        var types = parameters.Select(p => p.ParameterType).ToList();
        if (types.Count <= 4)
        {
            MethodInfo method;
            if (invoke.ReturnType == typeof(void))
            {
                method = types.Count == 0 ? s_calls[0] : s_calls[types.Count].MakeGenericMethod([.. types]);
            }
            else
            {
                method = s_invokes[types.Count].MakeGenericMethod([.. types, invoke.ReturnType]);
            }

            return function => Delegate.CreateDelegate(delegateType, function, method);
        }

        var self = Expression.Parameter(typeof(LuaFunction), "function");
        var arguments = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression body = Expression.Call(
            self,
            s_callDynamic,
            Expression.NewArrayInit(typeof(object), arguments.Select(a => Expression.Convert(a, typeof(object)))));
        if (invoke.ReturnType != typeof(void))
        {
            body = Expression.Call(s_firstResult.MakeGenericMethod(invoke.ReturnType), body);
        }

        var inner = Expression.Lambda(delegateType, body, arguments);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, self).Compile();
    }

    private static MethodInfo[] TypedMethods(string name, Type? returnType)
    {
        var methods = new MethodInfo[5];
        foreach (var method in typeof(LuaFunction).GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != name || (returnType is not null && method.ReturnType != returnType))
            {
                continue;
            }

            methods[method.GetParameters().Length] = method;
        }

        return methods;
    }

    private static T FirstResult<T>(object?[] results)
    {
        var value = results.Length == 0 ? null : results[0];
        if (value is null)
        {
            return default(T) is null ? default! : throw new InvalidCastException($"The Lua function returned nothing, not a value of {ClrNames.Of(typeof(T))}.");
        }

        return value is T typed ? typed : (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
