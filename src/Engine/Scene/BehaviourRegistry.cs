using System.Runtime.InteropServices;

namespace Tavremond.Engine;

/// <summary>
/// The world's lists of behaviours by hook. Lists are only appended to while they are walked; removals are
/// marked and compacted once per frame, so walking a list never allocates.
/// </summary>
internal sealed class BehaviourRegistry
{
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _frame = new();
    private readonly List<Behaviour> _lateFrame = new();
    private readonly List<Behaviour> _fixedStep = new();
    private readonly List<Behaviour> _events = new();
    private int _removed;

    private static readonly Predicate<Behaviour> s_isGone = static b => !b.Registered;
    private readonly World _world;

    public BehaviourRegistry(World world) => _world = world;

    public int PendingStartCount => _pendingStart.Count;

    public void Register(Behaviour behaviour)
    {
        behaviour.Hooks = BehaviourHookTable.For(behaviour.GetType());
        behaviour.Registered = true;
        _pendingStart.Add(behaviour);
        if ((behaviour.Hooks & (BehaviourHooks.Focus | BehaviourHooks.Pause | BehaviourHooks.Quit | BehaviourHooks.SceneLoaded)) != 0)
            _events.Add(behaviour);
    }

    public void Unregister(Behaviour behaviour)
    {
        if (!behaviour.Registered)
            return;
        behaviour.Registered = false;
        _removed++;
    }

    /// <summary>Runs first-frame set-up for every behaviour that is active and not started yet.</summary>
    public void RunStarts()
    {
        // Walk by index: set-up code may add components, which join this same pass.
        int kept = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (!b.Registered)
                continue;
            if (!b.IsActiveAndEnabled)
            {
                _pendingStart[kept++] = b;
                continue;
            }
            b.Started = true;
            if ((b.Hooks & BehaviourHooks.Frame) != 0) _frame.Add(b);
            if ((b.Hooks & BehaviourHooks.LateFrame) != 0) _lateFrame.Add(b);
            if ((b.Hooks & BehaviourHooks.FixedStep) != 0) _fixedStep.Add(b);
            if ((b.Hooks & BehaviourHooks.Start) != 0)
                Guard.Run(b, static x => x.OnStart());
        }
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    public void RunFrame() => Walk<FrameHook>(_world, _frame);

    public void RunLateFrame() => Walk<LateFrameHook>(_world, _lateFrame);

    public void RunFixedStep() => Walk<FixedStepHook>(_world, _fixedStep);

    // One walk per hook, each compiled for its own hook, so that a behaviour costs its checks and one virtual call.
    private interface IHook
    {
        void Call(Behaviour behaviour);
    }

    private readonly struct FrameHook : IHook
    {
        public void Call(Behaviour behaviour) => behaviour.OnFrame();
    }

    private readonly struct LateFrameHook : IHook
    {
        public void Call(Behaviour behaviour) => behaviour.OnLateFrame();
    }

    private readonly struct FixedStepHook : IHook
    {
        public void Call(Behaviour behaviour) => behaviour.OnFixedStep();
    }

    /// <summary>
    /// Calls the hook of every behaviour in <paramref name="list"/> that is active and enabled. Each behaviour keeps
    /// that answer in one flag (<see cref="Behaviour.Receiving"/>) beside the world's end, so the walk reads the
    /// behaviour alone and not its object.
    /// </summary>
    private static void Walk<THook>(World world, List<Behaviour> list) where THook : struct, IHook
    {
        // Behaviours that join during the walk wait for the next one; a list cleared under it (its world ended) ends it.
        var all = CollectionsMarshal.AsSpan(list);
        int i = 0;
        while (i < all.Length)
        {
            try
            {
                for (; i < all.Length; i++)
                {
                    var b = all[i];
                    if (b is null || world.IsDisposed)
                        return;
                    if (b.Receiving)
                        default(THook).Call(b);
                }
            }
            catch (Exception ex)
            {
                Diagnostics.EngineLog.Exception(ex);
                i++;
            }
        }
    }

    public void Broadcast<TArg>(BehaviourHooks hook, TArg arg, Action<Behaviour, TArg> call)
    {
        int count = _events.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _events[i];
            if (!b.Registered || (b.Hooks & hook) == 0 || !b.IsAlive)
                continue;
            try
            {
                call(b, arg);
            }
            catch (Exception ex)
            {
                Diagnostics.EngineLog.Exception(ex);
            }
        }
    }

    /// <summary>Drops unregistered behaviours from every list; once per frame, after destruction.</summary>
    public void Compact()
    {
        if (_removed == 0)
            return;
        _removed = 0;
        _frame.RemoveAll(s_isGone);
        _lateFrame.RemoveAll(s_isGone);
        _fixedStep.RemoveAll(s_isGone);
        _events.RemoveAll(s_isGone);
        _pendingStart.RemoveAll(s_isGone);
    }

    public void Clear()
    {
        _pendingStart.Clear();
        _frame.Clear();
        _lateFrame.Clear();
        _fixedStep.Clear();
        _events.Clear();
        _removed = 0;
    }
}

internal static class Guard
{
    public static void Run<T>(T target, Action<T> action)
    {
        try
        {
            action(target);
        }
        catch (Exception ex)
        {
            Diagnostics.EngineLog.Exception(ex);
        }
    }
}
