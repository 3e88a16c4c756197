using System.Collections;
using Tavremond.Engine;
using Tavremond.Engine.Web;

namespace Tavremond.Sdk;

/// <summary>
/// The hidden behaviour the SDKs run their frame work on: web requests polled once per frame, answers handed
/// to the game on the main thread (through the world's one queue to it), per-frame checks. One per world, made
/// on first use, kept across loads.
/// </summary>
internal sealed class SdkRunner : Behaviour
{
    private const string ObjectName = "SdkRunner";
    private readonly List<Action> _perFrame = new();
    private readonly List<Action> _running = new();

    public static SdkRunner Require()
    {
        var world = World.Require();
        var found = world.Scenes.FindComponent<SdkRunner>();
        if (found is not null && found.IsAlive)
            return found;
        var obj = new SceneObject(ObjectName);
        obj.KeepAcrossLoads();
        return obj.AddComponent<SdkRunner>();
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame, from any thread;
    /// dropped once the world ended. A failure is logged.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        World.SynchronizationContext.Post(static state => ((Action)state!)(), action);
    }

    /// <summary>Calls <paramref name="action"/> every frame until removed.</summary>
    public void AddPerFrame(Action action) => _perFrame.Add(action);

    public void RemovePerFrame(Action action) => _perFrame.Remove(action);

    /// <summary>Sends <paramref name="request"/> and calls <paramref name="done"/> with it once it finished, on the main thread.</summary>
    public void Send(WebRequest request, Action<WebRequest> done) => StartTask(Await(request, done));

    protected override void OnFrame()
    {
        _running.Clear();
        _running.AddRange(_perFrame);
        foreach (var action in _running)
            Guard(action);
        _running.Clear();
    }

    private static IEnumerator Await(WebRequest request, Action<WebRequest> done)
    {
        using (request)
        {
            request.Send();
            yield return request;
            Guard(() => done(request));
        }
    }

    /// <summary>A game handler's failure is logged, never thrown into the frame loop.</summary>
    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Engine.Diagnostics.EngineLog.Exception(e);
        }
    }
}
