namespace Tavremond.Engine;

/// <summary>
/// A named node of a scene: a transform, a list of components, an active flag and a layer. Created in the
/// active scene of the current world; destroyed with <see cref="EngineObject.Destroy"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private string _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private int _layer;

    public SceneObject(string name = "SceneObject")
        : this(name, World.Require())
    {
    }

    internal SceneObject(string name, World world)
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
        World = world;
        BindToWorld(world);
        Transform = new Transform();
        AttachComponent(Transform);
        Scene = world.Scenes.Active;
        Scene.AddRoot(this);
    }

    public World World { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Transform Transform { get; private set; }

    /// <summary>The scene this object's hierarchy root lives in.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>Layer number 0..31, tested against camera culling masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active: an inactive parent hides its subtree.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True when this object's hierarchy is kept when another scene is loaded.</summary>
    public bool KeptAcrossLoads => Root.Scene == World.Scenes.Kept;

    public SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null)
                t = t.Parent;
            return t.SceneObject;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Keeps this object's whole hierarchy (from its root) when another scene is loaded.</summary>
    public void KeepAcrossLoads()
    {
        var root = Root;
        if (root.Scene == World.Scenes.Kept)
            return;
        root.Scene.RemoveRoot(root);
        World.Scenes.Kept.AddRoot(root);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component) => AddComponent(component, runCreateHook: true);

    /// <summary>Attaches <paramref name="component"/>; templates pass false to set its fields before they run
    /// the creation hook themselves.</summary>
    internal Component AddComponent(Component component, bool runCreateHook)
    {
        if (!IsAlive)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{_name}'.");
        if (component is Transform transform)
        {
            // A layout transform replaces the plain one; the object keeps its place in the hierarchy.
            if (Transform.GetType() != typeof(Transform))
                throw new InvalidOperationException($"'{_name}' already has a {Transform.GetType().Name}.");
            transform.Attach(this);
            transform.TakeOver(Transform);
            _components[0] = transform;
            Transform = transform;
            return transform;
        }
        AttachComponent(component);
        if (component is Behaviour behaviour)
        {
            World.Behaviours.Register(behaviour);
            if (runCreateHook)
                behaviour.OnCreate();
        }
        return component;
    }

    private void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
                results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Components of this object and all its descendants, depth first, parents before children.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
            return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object in the loaded scenes. A plain name matches at any depth; a path such as
    /// "UIRoot/LuanchLayer" starts at a root object (a leading "/" changes nothing) and follows child names.
    /// </summary>
    public static SceneObject? Find(string nameOrPath) => World.Require().Scenes.Find(nameOrPath);

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool value = _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        if (value == _activeInHierarchy)
            return;
        _activeInHierarchy = value;
        foreach (var c in _components)
            (c as Behaviour)?.RefreshReceiving();
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.RefreshActiveInHierarchy();
    }

    private protected override void OnMarkedDestroyed()
    {
        foreach (var c in _components)
            c.MarkDestroyed();
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.MarkDestroyed();
        if (Transform.Parent is null || Transform.Parent.SceneObject.IsAlive)
            World.QueueDestruction(this);
    }

    /// <summary>Removes the object and its subtree from the world; the end-of-frame half of destruction.</summary>
    internal void Release()
    {
        var t = Transform;
        while (t.ChildCount > 0)
            t.GetChild(t.ChildCount - 1).SceneObject.Release();
        foreach (var c in _components)
        {
            if (c is Behaviour b && b.Registered)
                Guard.Run(b, static x => x.OnDestroyed());
            c.Release();
        }
        if (t.Parent is null)
            Scene.RemoveRoot(this);
        else
            t.DetachFromParentOnRelease();
    }

    internal void RemoveComponent(Component component)
    {
        if (component is Behaviour b && b.Registered)
            Guard.Run(b, static x => x.OnDestroyed());
        component.Release();
        _components.Remove(component);
    }
}
