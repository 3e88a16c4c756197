namespace Tavremond.Engine;

/// <summary>
/// Everything one running game owns: scenes and their objects, the behaviours' hook lists, frame tasks and the
/// clock, and the <see cref="Services"/> the shell's managers and settings live in. A host creates one and drives
/// it through <see cref="FrameLoop"/>; <see cref="Current"/> is the world the calling thread or async flow is
/// driving (see <see cref="WorldServices.Current"/>).
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroying = new();

    public World()
    {
        Clock = new Clock();
        Scenes = new Scenes(this);
        Tasks = new TaskScheduler(Clock);
        Behaviours = new BehaviourRegistry(this);
        MainThread = new MainThreadQueue();
        Messages = new SceneMessages(this);
        SynchronizationContext = new FrameSynchronizationContext(this);
        Services = WorldServices.TakeForNewWorld();
        Services.Get<Owner>().World = this;
        Services.MainThreadId = Environment.CurrentManagedThreadId;
    }

    public static World? Current => WorldServices.Current.Find<Owner>()?.World is { IsDisposed: false } world ? world : null;

    /// <summary>The managers, settings and facts that belong to this world.</summary>
    public WorldServices Services { get; }

    public Clock Clock { get; }

    public Scenes Scenes { get; }

    public TaskScheduler Tasks { get; }

    internal BehaviourRegistry Behaviours { get; }

    internal SceneMessages Messages { get; }

    /// <summary>How work of other threads reaches the main thread: the one queue the frame loop drains.</summary>
    internal MainThreadQueue MainThread { get; }

    /// <summary>Current on the main thread while a frame runs, so that an <c>await</c> there resumes on it.</summary>
    public FrameSynchronizationContext SynchronizationContext { get; }

    public int MainThreadId => Services.MainThreadId;

    /// <summary>The text entry that receives typed text, if any.</summary>
    internal Behaviour? FocusedEntry { get; set; }

    public bool IsMainThread => Services.IsMainThread;

    public bool IsDisposed { get; private set; }

    /// <summary>True while the frame loop runs a frame of this world.</summary>
    public bool InFrame => Services.InFrame;

    /// <summary>True once the application was asked to quit and the quit hooks ran.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Raised on the main thread when the application is about to quit.</summary>
    public event Action? Quitting;

    /// <summary>Raised once when the world ends (is disposed), before its objects and tasks are dropped: what the
    /// world started (a network connection's threads) ends with it.</summary>
    public event Action? Ending;

    /// <summary>Makes this world the current one of the calling thread or async flow (and of what it starts), and
    /// the calling thread its main thread.</summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Services.MakeCurrent(forProcess: false);
    }

    /// <summary>As <see cref="MakeCurrent"/>, and the world of every thread that carries no flow: the one game of a
    /// player process.</summary>
    public void MakeCurrentForProcess()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Services.MakeCurrent(forProcess: true);
    }

    public static World Require() => Current is { IsDisposed: false } world
        ? world
        : throw new InvalidOperationException("No world is running: create a HeadlessHost or WindowHost first.");

    /// <summary>
    /// Calls the public method <paramref name="methodName"/> with one text parameter on a component of the
    /// active scene object named <paramref name="objectName"/>. Safe from any thread: on the main thread the
    /// message is delivered at once, from other threads at the start of the next frame. A missing object or
    /// receiver is logged and the message dropped; an exception of the receiver is logged.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string? text) => Messages.Send(objectName, methodName, text);

    /// <summary>Runs <paramref name="action"/> on the main thread: at once when called there, otherwise at the
    /// start of the next frame. Exceptions it throws are logged. Once the world ended it is dropped.</summary>
    public void RunOnMainThread(Action action) => Messages.Post(action);

    /// <summary>
    /// As <see cref="RunOnMainThread"/> for work that outside input causes on another thread (a peer's frames, the
    /// platform side): at most <see cref="MainThreadQueue.DefaultInputCapacity"/> such items wait, and past that
    /// the newest is refused (false) and the refusals are logged on the main thread.
    /// </summary>
    public bool TryRunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsDisposed)
            return false;
        if (!IsMainThread)
            return MainThread.TryPostInput(action);
        Messages.Post(action);
        return true;
    }

    internal void QueueDestruction(EngineObject obj) => _destroyQueue.Add(obj);

    internal void FlushDestruction()
    {
        // Destruction hooks may destroy more objects; those go in the next round of the same frame.
        while (_destroyQueue.Count > 0)
        {
            _destroying.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroying)
            {
                switch (obj)
                {
                    case SceneObject so:
                        so.Release();
                        break;
                    case Component c:
                        c.SceneObject.RemoveComponent(c);
                        break;
                }
            }
            _destroying.Clear();
        }
        Behaviours.Compact();
        Tasks.Compact();
    }

    public void NotifyFocus(bool hasFocus) =>
        Behaviours.Broadcast(BehaviourHooks.Focus, hasFocus, static (b, v) => b.OnFocusChanged(v));

    public void NotifyPause(bool paused) =>
        Behaviours.Broadcast(BehaviourHooks.Pause, paused, static (b, v) => b.OnPauseChanged(v));

    /// <summary>Runs the quit hooks once; the host stops its loop afterwards.</summary>
    public void NotifyQuit()
    {
        if (HasQuit)
            return;
        HasQuit = true;
        Behaviours.Broadcast(BehaviourHooks.Quit, 0, static (b, _) => b.OnQuit());
        Quitting?.Invoke();
        Storage.SaveStore.FlushWaiting(Services);
    }

    /// <summary>
    /// Ends the world and what it made: the <see cref="Ending"/> handlers run (each on its own: one that throws
    /// is logged and the others still run), then every object of every scene is destroyed, so that the
    /// behaviours' destruction hooks release what they own (a Lua state, a subscription); then the tasks and the
    /// main-thread queue are dropped and the world's values end.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        try
        {
            Storage.SaveStore.FlushWaiting(Services);
            var ending = Ending;
            Ending = null;
            if (ending is not null)
            {
                foreach (var handler in ending.GetInvocationList())
                    Guard.Run((Action)handler, static h => h());
            }
            DestroyEverything();
        }
        finally
        {
            IsDisposed = true;
            Tasks.Clear();
            Behaviours.Clear();
            MainThread.Complete();
            _destroyQueue.Clear();
            Services.End();
        }
    }

    private void DestroyEverything()
    {
        // A destruction hook may make an object (a manager reached once more); a few rounds take those too,
        // and what a hook keeps making after that dies with the world unreleased rather than hang it.
        for (int round = 0; round < 4 && Scenes.LoadedScenes.Any(s => s.Roots.Count > 0); round++)
        {
            foreach (var scene in Scenes.LoadedScenes)
            {
                foreach (var root in scene.Roots.ToArray())
                    EngineObject.Destroy(root);
            }
            FlushDestruction();
        }
    }

    private sealed class Owner
    {
        public World? World;
    }
}
