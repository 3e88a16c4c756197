using Tavremond.Engine;

namespace AssetBundles;

/// <summary>
/// Base of the pollable resource operations. A frame task may yield one: it resumes on the first check at
/// which the operation is done (within the same frame when it already is).
/// </summary>
public abstract class ResourceAsyncOperation : IPollable
{
    public bool isDone => IsDone();

    public float progress => Progress();

    bool IPollable.IsDone => IsDone();

    public abstract void Update();

    public abstract bool IsDone();

    public abstract float Progress();

    public virtual void Dispose()
    {
    }
}
