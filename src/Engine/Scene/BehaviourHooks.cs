using System.Collections.Concurrent;
using System.Reflection;

namespace Tavremond.Engine;

/// <summary>Which hooks a behaviour type overrides; worked out once per type.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Start = 1 << 0,
    Frame = 1 << 1,
    LateFrame = 1 << 2,
    FixedStep = 1 << 3,
    Focus = 1 << 4,
    Pause = 1 << 5,
    Quit = 1 << 6,
    SceneLoaded = 1 << 7,
}

internal static class BehaviourHookTable
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> s_byType = new();

    private static readonly (string Method, BehaviourHooks Hook)[] s_hooks =
    [
        (nameof(Behaviour.OnStart), BehaviourHooks.Start),
        (nameof(Behaviour.OnFrame), BehaviourHooks.Frame),
        (nameof(Behaviour.OnLateFrame), BehaviourHooks.LateFrame),
        (nameof(Behaviour.OnFixedStep), BehaviourHooks.FixedStep),
        (nameof(Behaviour.OnFocusChanged), BehaviourHooks.Focus),
        (nameof(Behaviour.OnPauseChanged), BehaviourHooks.Pause),
        (nameof(Behaviour.OnQuit), BehaviourHooks.Quit),
        (nameof(Behaviour.OnSceneLoaded), BehaviourHooks.SceneLoaded),
    ];

    public static BehaviourHooks For(Type type) => s_byType.GetOrAdd(type, Compute);

    private static BehaviourHooks Compute(Type type)
    {
        var hooks = BehaviourHooks.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (name, hook) in s_hooks)
        {
            var method = type.GetMethod(name, flags);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
                && method.DeclaringType != typeof(Behaviour))
                hooks |= hook;
        }
        return hooks;
    }
}
