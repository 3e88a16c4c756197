namespace Tavremond.Engine;

/// <summary>
/// The world's scenes: the registered scene builders, the active scene, and the scene that holds objects
/// kept across loads. Loading a scene destroys the active scene's objects, builds the new one at once and
/// then raises <see cref="Loaded"/>.
/// </summary>
public sealed class Scenes
{
    private readonly World _world;
    private readonly List<(string Name, Action<Scene> Build)> _registered = new();

    internal Scenes(World world)
    {
        _world = world;
        Kept = new Scene("KeptAcrossLoads", -1);
        Active = new Scene("Untitled", 0);
    }

    public Scene Active { get; private set; }

    public Scene Kept { get; }

    /// <summary>Raised after a scene was built, on the main thread.</summary>
    public event Action<Scene>? Loaded;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (_registered.Exists(r => r.Name == name))
            throw new InvalidOperationException($"A scene named '{name}' is registered already.");
        _registered.Add((name, build));
    }

    public bool IsRegistered(string name) => _registered.Exists(r => r.Name == name);

    public Scene Load(string name)
    {
        int index = _registered.FindIndex(r => r.Name == name);
        if (index < 0)
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));

        var old = Active;
        foreach (var root in old.Roots.ToArray())
            EngineObject.Destroy(root);
        old.IsLoaded = false;

        var scene = new Scene(name, index);
        Active = scene;
        _registered[index].Build(scene);
        Loaded?.Invoke(scene);
        _world.Behaviours.Broadcast(BehaviourHooks.SceneLoaded, scene, static (b, s) => b.OnSceneLoaded(s));
        return scene;
    }

    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return null;
        if (parts.Length == 1 && !nameOrPath.StartsWith('/'))
            return FindByName(parts[0]);

        foreach (var scene in LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (!root.IsAlive || !root.ActiveInHierarchy || root.Name != parts[0])
                    continue;
                var t = root.Transform;
                for (int i = 1; i < parts.Length && t is not null; i++)
                    t = t.FindChild(parts[i]);
                if (t is not null && t.SceneObject.ActiveInHierarchy)
                    return t.SceneObject;
            }
        }
        return null;
    }

    /// <summary>The first active component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var scene in LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = FindActive<T>(root);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    private static T? FindActive<T>(SceneObject obj) where T : class
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
            return null;
        foreach (var c in obj.Components)
        {
            if (c is T t && c.IsAlive && (c is not Behaviour b || b.Enabled))
                return t;
        }
        var tr = obj.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var found = FindActive<T>(tr.GetChild(i).SceneObject);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (root.IsAlive)
                    root.GetComponentsInChildren(results, includeInactive);
            }
        }
        return results;
    }

    /// <summary>Loaded scenes in search order: the active scene, then the kept one.</summary>
    public Scene[] LoadedScenes => [Active, Kept];

    private SceneObject? FindByName(string name)
    {
        foreach (var scene in LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = FindByName(root, name);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
            return null;
        if (obj.Name == name)
            return obj;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindByName(t.GetChild(i).SceneObject, name);
            if (found is not null)
                return found;
        }
        return null;
    }
}
