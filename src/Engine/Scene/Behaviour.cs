using System.Collections;

namespace Tavremond.Engine;

/// <summary>
/// A component that takes part in the frame loop. Override only the hooks you need: the world calls a hook
/// only on types that override it, so an idle behaviour costs nothing per frame. The order of the hooks within
/// a frame is written down once, in <see cref="FrameLoop"/>.
/// </summary>
public abstract class Behaviour : Component, ITaskOwner
{
    private bool _enabled = true;
    private bool _registered;

    internal BehaviourHooks Hooks;
    internal bool Started;

    /// <summary>
    /// Whether the frame loop calls this behaviour's hooks: registered, and <see cref="IsActiveAndEnabled"/> as of
    /// the last change to any of its parts (this flag, <see cref="Enabled"/>, destruction, the object's activity in
    /// its hierarchy). The world's end is not part of it; the frame loop asks the world.
    /// </summary>
    internal bool Receiving;

    internal bool Registered
    {
        get => _registered;
        set
        {
            _registered = value;
            RefreshReceiving();
        }
    }

    /// <summary>A disabled behaviour keeps its state but receives no per-frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            RefreshReceiving();
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAlive && AttachedObject!.ActiveInHierarchy;

    internal void RefreshReceiving() => Receiving = _registered && IsActiveAndEnabled;

    /// <summary>Creation hook: runs inside <see cref="SceneObject.AddComponent{T}"/>, before it returns.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>First-frame set-up: runs once, before the behaviour's first per-frame or fixed-step hook.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Per-frame hook.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>End-of-frame hook: after every per-frame hook and frame task of the frame.</summary>
    protected internal virtual void OnLateFrame()
    {
    }

    /// <summary>Fixed-step hook: as many times per frame as the fixed step requires (possibly none).</summary>
    protected internal virtual void OnFixedStep()
    {
    }

    /// <summary>Runs when the world removes the object at the end of the frame in which it was destroyed.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    protected internal virtual void OnFocusChanged(bool hasFocus)
    {
    }

    protected internal virtual void OnPauseChanged(bool paused)
    {
    }

    protected internal virtual void OnQuit()
    {
    }

    protected internal virtual void OnSceneLoaded(Scene scene)
    {
    }

    /// <summary>
    /// Starts a frame task owned by this behaviour. The routine runs at once up to its first yield; it stops
    /// for good when the behaviour or its object is destroyed.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive)
            throw new InvalidOperationException($"Cannot start a frame task on destroyed {GetType().Name}.");
        return World.Tasks.Start(routine, this);
    }

    public void StopTask(FrameTask? task)
    {
        if (task is not null && task.Owner == this)
            task.Stop();
    }

    public void StopAllTasks() => World.Tasks.StopOwnedBy(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/>, then every
    /// <paramref name="intervalSeconds"/>, until stopped or destroyed. Seconds are scaled time unless
    /// <paramref name="realTime"/> is set.</summary>
    public FrameTask Repeat(Action action, float delaySeconds, float intervalSeconds, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (intervalSeconds <= 0)
            throw new ArgumentOutOfRangeException(nameof(intervalSeconds), "The interval must be positive.");
        return StartTask(RepeatRoutine(action, delaySeconds, intervalSeconds, realTime));
    }

    private IEnumerator RepeatRoutine(Action action, float delaySeconds, float intervalSeconds, bool realTime)
    {
        var clock = World.Clock;
        double next = (realTime ? clock.UnscaledTime : clock.Time) + delaySeconds;
        while (true)
        {
            while ((realTime ? clock.UnscaledTime : clock.Time) < next - FrameTask.TimeEpsilon)
                yield return null;
            next += intervalSeconds;
            action();
        }
    }

    internal override void Release()
    {
        World.Tasks.StopOwnedBy(this);
        World.Behaviours.Unregister(this);
    }
}
