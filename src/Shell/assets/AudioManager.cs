using Tavremond.Engine.Audio;

namespace Audio;

/// <summary>The sound singleton the launch brings up first.</summary>
public sealed class AudioManager : MonoSingleton<AudioManager>
{
    public override void Init()
    {
        if (SceneObject.GetComponent<SoundSource>() is null)
            SceneObject.AddComponent<SoundSource>();
        // Clips are package paths of the game's bundles.
        SoundSource.Clips ??= path => new AssetBundles.BundleAssetSource(AssetBundles.AssetBundleManager.Instance).ReadBytes(path);
    }

    /// <summary>Sounds are played by the scripts' own audio code; the shell's entry point does nothing.</summary>
    public void playSound(string audioName)
    {
    }
}
