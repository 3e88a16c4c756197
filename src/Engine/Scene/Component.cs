namespace Tavremond.Engine;

/// <summary>A part of a <see cref="SceneObject"/>. Components live and die with their object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    protected Component() => RequireOwner();

    /// <summary>The object this component belongs to. Set before any hook of the component runs.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a scene object; add components with SceneObject.AddComponent.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    /// <summary>The component's name is its object's name, as scripts expect.</summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The object, or none before the component is attached; set whenever the component is alive.</summary>
    internal SceneObject? AttachedObject => _sceneObject;

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        BindToWorld(owner.World);
    }

    private protected override void OnMarkedDestroyed()
    {
        (this as Behaviour)?.RefreshReceiving();
        if (_sceneObject is not null && _sceneObject.IsAlive)
            _sceneObject.World.QueueDestruction(this);
    }

    /// <summary>Called once when the component's object has been removed from the world.</summary>
    internal virtual void Release()
    {
    }
}
