namespace Tavremond.Engine;

/// <summary>
/// An operation whose completion is observed by asking. A frame task that yields one asks once when the
/// wait begins (so a finished operation resumes the task in the same frame), then once per frame.
/// </summary>
public interface IPollable
{
    bool IsDone { get; }
}
