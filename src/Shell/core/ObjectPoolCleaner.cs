/// <summary>
/// Clears the shell's shared general-purpose object pools after each scene load. This build keeps no such
/// pools, so there is nothing to clear; it only has to exist and persist.
/// </summary>
public sealed class ObjectPoolCleaner : MonoSingleton<ObjectPoolCleaner>
{
    // Replaces the singleton creation hook: it only persists, never stores itself and never initialises.
    protected override void OnCreate() => SceneObject.KeepAcrossLoads();
}
