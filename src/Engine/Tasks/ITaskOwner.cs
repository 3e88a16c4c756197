namespace Tavremond.Engine;

/// <summary>What frame tasks can belong to (a behaviour): once the owner is gone, its tasks stop.</summary>
public interface ITaskOwner
{
    bool IsAlive { get; }
}
