using Tavremond.Engine;

namespace Tavremond.Sdk.Android;

/// <summary>
/// The engine's player class on the Java side: it holds the current activity, and its
/// <see cref="SendMessage"/> is how Java code answers a component (by scene object name, method name and one
/// text), from whatever thread it runs on.
/// </summary>
public static class EnginePlayer
{
    public const string ClassName = "com.tavremond.engine.EnginePlayer";
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The activity calls go to; null on the desktop. Hosts and tests set a stand-in.</summary>
    public static IJavaPeer? CurrentActivity
    {
        get => JavaRuntime.GetStaticField(ClassName, CurrentActivityField);
        set => JavaRuntime.SetStaticField(ClassName, CurrentActivityField, value);
    }

    /// <summary>Hands a message to the running world; it arrives on the main thread (the next frame when sent
    /// from another thread). Without a running world there is no receiver and the message is dropped.</summary>
    public static void SendMessage(string objectName, string methodName, string? text)
    {
        var world = World.Current;
        if (world is { IsDisposed: false })
            world.SendMessage(objectName, methodName, text);
        else
            Engine.Diagnostics.EngineLog.Warning($"Message {methodName} to '{objectName}' was dropped: no world is running.");
    }
}
