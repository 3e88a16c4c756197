namespace Tavremond.Engine.Diagnostics;

/// <summary>
/// What the log asks of the running host: whether the calling thread is its main thread. Main-thread
/// listeners hear other threads' lines only when the frame loop hands them over.
/// </summary>
public interface ILogThread
{
    bool IsMainThread { get; }
}
