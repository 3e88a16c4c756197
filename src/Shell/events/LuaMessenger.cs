using System.Globalization;
using Tavremond.Engine;
using Tavremond.Sdk.Lua;

/// <summary>
/// The scripts' side of the messenger: Lua functions become listeners of the signature registered for their
/// event name, and broadcasts convert Lua values to the listeners' declared argument types.
/// </summary>
public static class LuaMessenger
{
    /// <summary>The signature of each event name the current world's scripts registered.</summary>
    public static Dictionary<string, Type> MessageNameTypeMap
    {
        get => WorldServices.Of<TypeMap>().Map;
        set => WorldServices.Of<TypeMap>().Map = value;
    }

    public static Delegate? CreateDelegate(string eventType, LuaFunction func)
    {
        if (!MessageNameTypeMap.TryGetValue(eventType, out var type))
        {
            Logger.LogError("You should register eventType : {0} first!", eventType);
            return null;
        }
        return func.ToDelegate(type);
    }

    public static void AddListener(string eventType, Delegate handler) => Messenger.Add(eventType, handler);

    public static void RemoveListener(string eventType, Delegate handler) => Messenger.Remove(eventType, handler);

    public static void Broadcast(string eventType, object? arg1) => BroadcastValues(eventType, [arg1]);

    public static void Broadcast(string eventType, object? arg1, object? arg2) => BroadcastValues(eventType, [arg1, arg2]);

    public static void Broadcast(string eventType, object? arg1, object? arg2, object? arg3) => BroadcastValues(eventType, [arg1, arg2, arg3]);

    public static object? CastType(Type type, object? value)
    {
        try
        {
            if (type == typeof(TimeSpan))
                return (TimeSpan)value!;
            if (type == typeof(Guid))
                return (Guid)value!;
            if (!type.IsPrimitive && type != typeof(decimal) && type != typeof(DateTime) && type != typeof(string))
                return value;
            return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or NullReferenceException)
        {
            Logger.LogError("{0} : {1}", ex.Message, string.Format("Unknow cast type : {0}, valueObj type : {1}", type, value?.GetType()));
            return value;
        }
    }

    private static void BroadcastValues(string eventType, object?[] args)
    {
        if (!Messenger.EventTable.TryGetValue(eventType, out var list) || list is null)
            return;
        try
        {
            var parameters = list.GetType().GetMethod("Invoke")!.GetParameters();
            if (parameters.Length != args.Length)
                throw new ArgumentException($"The listeners of {eventType} take {parameters.Length} arguments, not {args.Length}.");
            for (int i = 0; i < args.Length; i++)
                args[i] = CastType(parameters[i].ParameterType, args[i]) ?? args[i];
            list.DynamicInvoke(args);
        }
        catch (Exception ex) when (ex is not Messenger.BroadcastException)
        {
            var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } real } ? real : ex;
            Logger.LogError("{0}:{1}", inner.Message, Describe(args));
            throw Messenger.CreateBroadcastSignatureException(eventType);
        }
    }

    private static string Describe(object?[] args)
    {
        var parts = new string[args.Length];
        for (int i = 0; i < args.Length; i++)
            parts[i] = string.Format("arg{0} = {1}, typeof(arg{0}) = {2}", i + 1, args[i], args[i]?.GetType());
        return string.Join(", ", parts);
    }

    private sealed class TypeMap
    {
        public Dictionary<string, Type> Map = new();
    }
}
