using Tavremond.Engine;

/// <summary>Keeps the messenger's object alive across scenes and clears non-permanent events after each load.</summary>
public sealed class MessengerHelper : Behaviour
{
    protected override void OnCreate() => SceneObject.KeepAcrossLoads();

    protected override void OnSceneLoaded(Scene scene) => Messenger.Cleanup();
}
