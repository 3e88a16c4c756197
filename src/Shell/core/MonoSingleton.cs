using Tavremond.Engine;

/// <summary>
/// Base of the persistent manager components. <see cref="Instance"/> finds the one in the loaded scenes or
/// creates it on a scene object named after the class, kept across scene loads under the holder "Boot". The
/// instance belongs to the current world: each world has its own managers.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    public const string HolderName = "Boot";

    protected static T? mInstance
    {
        get => WorldServices.Of<InstanceSlot>().Value;
        set => WorldServices.Of<InstanceSlot>().Value = value;
    }

    public static T Instance
    {
        get
        {
            var live = mInstance;
            if (EngineObject.IsLive(live))
                return live!;
            mInstance = null;

            var world = World.Require();
            var found = world.Scenes.FindComponent<T>();
            if (found is not null)
                mInstance = found;

            if (mInstance is null)
            {
                var obj = new SceneObject(typeof(T).Name);
                var added = (T)obj.AddComponent(typeof(T));
                mInstance = added;

                var boot = SceneObject.Find(HolderName);
                if (boot is null)
                {
                    boot = new SceneObject(HolderName);
                    boot.KeepAcrossLoads();
                }
                obj.Transform.SetParent(boot.Transform, keepWorldPosition: true);
            }
            return mInstance;
        }
    }

    /// <summary>Does nothing: <c>T.Instance.Startup()</c> makes sure the manager exists at that moment.</summary>
    public void Startup()
    {
    }

    public virtual void Init()
    {
    }

    public virtual void Dispose()
    {
    }

    /// <summary>Releases what the manager owns, forgets the instance and destroys its scene object.</summary>
    public void DestroySelf()
    {
        Dispose();
        mInstance = null;
        EngineObject.Destroy(SceneObject);
    }

    /// <summary>Creation hook: the first instance is remembered; every instance persists and initialises.</summary>
    protected override void OnCreate()
    {
        if (!EngineObject.IsLive(mInstance))
            mInstance = (T)this;
        SceneObject.KeepAcrossLoads();
        Init();
    }

    private sealed class InstanceSlot
    {
        public T? Value;
    }
}
