using Tavremond.Engine;
using Tavremond.Engine.Rendering.Triggers;

/// <summary>Forwards trigger contacts on its object to the owner's callback.</summary>
public class ColliderCmp : Behaviour, ITriggerHandler
{
    public Action<TriggerShape>? onTriggerEnterCallback;

    public void OnTriggerEnter(TriggerShape other) => onTriggerEnterCallback?.Invoke(other);
}
