namespace Tavremond.Engine;

/// <summary>
/// Base of everything the world owns (scene objects and components). Destroying an object marks it dead at
/// once; the world removes it at the end of the frame. References held elsewhere stay valid references, so
/// every "is it still there" question goes through <see cref="IsLive"/>.
/// </summary>
public abstract class EngineObject
{
    private bool _destroyed;
    private bool _needsOwner;
    private World? _ownerWorld;

    /// <summary>False from the moment <see cref="Destroy"/> is called, or once the owning world is disposed.</summary>
    /// <remarks>
    /// Asked for every behaviour in every frame, so it reads fields only. A component is alive while its object is,
    /// and that comes down to its own mark and its world: destroying an object marks its components and children,
    /// and nothing is added to an object once it is marked.
    /// </remarks>
    public bool IsAlive => !_destroyed && (_ownerWorld is { } world ? !world.IsDisposed : !_needsOwner);

    public abstract string Name { get; set; }

    /// <summary>The liveness test: false for null and for destroyed objects alike.</summary>
    public static bool IsLive(EngineObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>Marks <paramref name="obj"/> dead now and removes it at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj._destroyed)
            return;
        if (obj is Transform)
        {
            Diagnostics.EngineLog.Error($"Destroying the transform of '{obj.Name}' is not allowed; destroy the object instead.");
            return;
        }
        obj.MarkDestroyed();
    }

    /// <summary>From now on this object lives no longer than <paramref name="world"/>.</summary>
    private protected void BindToWorld(World world) => _ownerWorld = world;

    /// <summary>This object is not alive until it is bound to a world (a component before it is attached).</summary>
    private protected void RequireOwner() => _needsOwner = true;

    internal void MarkDestroyed()
    {
        if (_destroyed)
            return;
        _destroyed = true;
        OnMarkedDestroyed();
    }

    private protected abstract void OnMarkedDestroyed();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
