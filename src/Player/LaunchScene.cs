using AssetBundles;
using Tavremond.Engine;
using Tavremond.Engine.Assets;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Templates;

namespace Tavremond.Player;

/// <summary>
/// The first scene: the user-interface root with the launch layer, read from the installed package's scene
/// bundle (never from downloaded bundles: the launch must come up before anything is updated), with the
/// shell's <see cref="GameLaunch"/> placed in it.
/// </summary>
public static class LaunchScene
{
    public const string Name = "Launch";
    public const string ScenePath = "Scenes/Launch.scene";

    /// <summary>Builds and loads the launch scene; false (with the reason logged) when the package lacks it.</summary>
    public static bool Load(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var bundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(ScenePath)!;
        var file = AssetBundleUtility.GetStreamingAssetsFilePath(bundleName);
        var bytes = GameUtility.SafeReadAllBytes(file);
        var bundle = bytes is null ? null : Bundle.TryOpen(bundleName, bytes, out _);
        var scene = bundle?.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(ScenePath)) switch
        {
            TextAsset text => text.Bytes,
            RawAsset raw => raw.Data,
            _ => null,
        };
        if (scene is null)
        {
            EngineLog.Error($"The game package cannot be read: no launch scene in {file}. Build it with 'dotnet build src/Player'.");
            return false;
        }
        var assets = new AssetStore(new SingleAssetSource(ScenePath, scene));
        SceneTemplates.Register(world.Scenes, Name, assets, ScenePath);
        world.Scenes.Load(Name);
        new SceneObject(nameof(GameLaunch)).AddComponent<GameLaunch>();
        return true;
    }

    private sealed class SingleAssetSource(string path, byte[] data) : IAssetSource
    {
        public bool Exists(string packagePath) => packagePath == path;

        public byte[]? ReadBytes(string packagePath) => packagePath == path ? data : null;
    }
}
