using System.Collections.Concurrent;
using System.Reflection;
using Tavremond.Engine.Diagnostics;

namespace Tavremond.Engine;

/// <summary>
/// Text messages addressed to a scene object by name and to a method by name: how platform code outside the
/// frame loop (the Java side of the phone, tools, tests) answers a component. The receiver is a public
/// instance method with one text parameter declared by a component type of the game; anything else
/// (property setters, the engine's own object methods, other signatures) is not a receiver, so a sender
/// cannot call arbitrary code. A message sent from another thread crosses through the world's
/// <see cref="MainThreadQueue"/> as outside input (bounded) and is delivered at the start of the next frame.
/// </summary>
internal sealed class SceneMessages
{
    private readonly World _world;
    private static readonly ConcurrentDictionary<(Type Type, string Method), MethodInfo> s_receivers = new();

    public SceneMessages(World world) => _world = world;

    /// <summary>Runs <paramref name="action"/> at once on the main thread, otherwise at the start of the next
    /// frame; dropped once the world ended.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_world.IsDisposed)
            return;
        if (_world.IsMainThread)
            Run(action);
        else
            _world.MainThread.TryPost(action);
    }

    public void Send(string objectName, string methodName, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        text ??= "";
        if (_world.IsDisposed)
            return;
        if (_world.IsMainThread)
            Run(() => Deliver(objectName, methodName, text));
        else
            _world.MainThread.TryPostInput(() => Deliver(objectName, methodName, text));
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private void Deliver(string objectName, string methodName, string text)
    {
        if (_world.IsDisposed)
            return;
        var target = objectName.Length == 0 ? null : _world.Scenes.Find(objectName);
        if (target is null)
        {
            EngineLog.Warning($"Message {methodName} was not delivered: there is no active scene object named '{objectName}'.");
            return;
        }
        foreach (var component in target.Components)
        {
            if (!component.IsAlive)
                continue;
            var receiver = ReceiverOf(component.GetType(), methodName);
            if (receiver is null)
                continue;
            try
            {
                receiver.Invoke(component, [text]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                EngineLog.Exception(ex.InnerException);
            }
            return;
        }
        EngineLog.Warning($"Message {methodName} was not delivered: no component of '{objectName}' receives it.");
    }

    /// <summary>Only found receivers are remembered, so names a sender makes up do not grow the cache.</summary>
    private static MethodInfo? ReceiverOf(Type type, string methodName)
    {
        if (s_receivers.TryGetValue((type, methodName), out var known))
            return known;
        var found = FindReceiver(type, methodName);
        if (found is not null)
            s_receivers.TryAdd((type, methodName), found);
        return found;
    }

    private static MethodInfo? FindReceiver(Type type, string methodName)
    {
        var engineAssembly = typeof(Component).Assembly;
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != methodName || method.IsSpecialName || method.IsGenericMethodDefinition)
                continue;
            if (!method.IsDefined(typeof(MessageReceiverAttribute), inherit: true))
                continue;
            var declaring = method.DeclaringType;
            if (declaring is null || declaring.Assembly == engineAssembly)
                continue;
            var parameters = method.GetParameters();
            if (parameters.Length == 1 && parameters[0].ParameterType == typeof(string))
                return method;
        }
        return null;
    }
}
