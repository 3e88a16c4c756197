using Tavremond.Sdk.Android;

namespace GameChannel;

/// <summary>
/// Calls a named method on the current Android activity through the Java bridge. No activity, a missing
/// method or a Java exception all give the neutral result (nothing, false, 0, empty text) without a message,
/// so the channel code can call the Java side unconditionally. The player class is looked up afresh on each
/// call: the activity can change while the application runs.
/// </summary>
public static class AndroidSDKHelper
{
    public static void FuncCall(string methodName, params object?[]? param) =>
        CallActivity(methodName, param, static (activity, name, args) =>
        {
            activity.Call(name, args);
            return true;
        }, fallback: false);

    public static bool FuncCallBool(string methodName, params object?[]? param) =>
        CallActivity(methodName, param, static (activity, name, args) => activity.Call<bool>(name, args), fallback: false);

    public static int FuncCallInt(string methodName, params object?[]? param) =>
        CallActivity(methodName, param, static (activity, name, args) => activity.Call<int>(name, args), fallback: 0);

    public static string FuncCallString(string methodName, params object?[]? param) =>
        CallActivity(methodName, param, static (activity, name, args) => activity.Call<string>(name, args) ?? "", fallback: "");

    private static T CallActivity<T>(string methodName, object?[]? param, Func<JavaObject, string, object?[]?, T> call, T fallback)
    {
        try
        {
            using var player = new JavaClass(EnginePlayer.ClassName);
            using var activity = player.GetStaticObject(EnginePlayer.CurrentActivityField);
            return activity is null ? fallback : call(activity, methodName, param);
        }
        catch (Exception)
        {
            // The bridge's documented contract: a failed call is the neutral result, silently.
            return fallback;
        }
    }
}
