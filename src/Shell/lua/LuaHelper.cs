using System.Collections;
using System.Reflection;
using Tavremond.Engine;

/// <summary>Typed containers and callables made at run time from the type objects the scripts pass.</summary>
public static class LuaHelper
{
    private const BindingFlags AnyMethod = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;

    public static Component AddMissingComponent(SceneObject go, Type cmpType) =>
        go.GetComponent(cmpType) ?? go.AddComponent(cmpType);

    public static Array CreateArrayInstance(Type itemType, int itemCount) => Array.CreateInstance(itemType, itemCount);

    public static IList CreateListInstance(Type itemType) => (IList)Activator.CreateInstance(MakeGenericListType(itemType))!;

    public static IDictionary CreateDictionaryInstance(Type keyType, Type valueType) =>
        (IDictionary)Activator.CreateInstance(MakeGenericDictionaryType(keyType, valueType))!;

    public static Delegate CreateActionDelegate(Type type, string methodName, params Type[]? paramTypes) =>
        Bind(MakeGenericActionType(paramTypes), null, type, methodName, paramTypes);

    public static Delegate CreateActionDelegate(object target, string methodName, params Type[]? paramTypes) =>
        Bind(MakeGenericActionType(paramTypes), target, target.GetType(), methodName, paramTypes);

    public static Delegate CreateCallbackDelegate(Type type, string methodName, params Type[]? paramTypes) =>
        Bind(MakeGenericCallbackType(paramTypes), null, type, methodName, paramTypes);

    public static Delegate CreateCallbackDelegate(object target, string methodName, params Type[]? paramTypes) =>
        Bind(MakeGenericCallbackType(paramTypes), target, target.GetType(), methodName, paramTypes);

    public static Type MakeGenericListType(Type itemType) => typeof(List<>).MakeGenericType(itemType);

    public static Type MakeGenericDictionaryType(Type keyType, Type valueType) => typeof(Dictionary<,>).MakeGenericType(keyType, valueType);

    public static Type MakeGenericActionType(params Type[]? paramTypes) => (paramTypes?.Length ?? 0) switch
    {
        0 => typeof(Action),
        1 => typeof(Action<>).MakeGenericType(paramTypes!),
        2 => typeof(Action<,>).MakeGenericType(paramTypes!),
        _ => typeof(Action<,,,>).MakeGenericType(paramTypes!),
    };

    public static Type MakeGenericCallbackType(params Type[]? paramTypes) => (paramTypes?.Length ?? 0) switch
    {
        0 => typeof(Callback),
        1 => typeof(Callback<>).MakeGenericType(paramTypes!),
        2 => typeof(Callback<,>).MakeGenericType(paramTypes!),
        _ => typeof(Callback<,,>).MakeGenericType(paramTypes!),
    };

    private static Delegate Bind(Type delegateType, object? target, Type type, string methodName, Type[]? paramTypes)
    {
        var method = paramTypes is { Length: > 0 }
            ? type.GetMethod(methodName, AnyMethod, null, paramTypes, null)
            : type.GetMethod(methodName, AnyMethod);
        if (method is null)
            throw new MissingMethodException(type.FullName, methodName);
        return method.IsStatic ? Delegate.CreateDelegate(delegateType, method) : Delegate.CreateDelegate(delegateType, target, method);
    }
}
