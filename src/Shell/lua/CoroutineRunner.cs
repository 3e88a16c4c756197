using System.Collections;
using Tavremond.Engine;

/// <summary>Lets a script wait for an engine wait or a nested frame task and then continue in a callback.</summary>
public sealed class CoroutineRunner : Behaviour
{
    public void YieldAndCallback(object? toYield, Action? callback) => StartTask(CoBody(toYield, callback));

    public IEnumerator CoBody(object? toYield, Action? callback)
    {
        if (toYield is IEnumerator nested)
            yield return StartTask(nested);
        else
            yield return toYield;
        callback?.Invoke();
    }
}
