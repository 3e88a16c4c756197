namespace Tavremond.Engine.Templates;

/// <summary>Scenes described as template files: loading the scene instantiates the file's root objects.</summary>
public static class SceneTemplates
{
    /// <summary>Registers scene <paramref name="name"/> built from the template at <paramref name="path"/>.</summary>
    public static void Register(Scenes scenes, string name, AssetStore assets, string path)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentException.ThrowIfNullOrEmpty(path);
        scenes.Register(name, _ => assets.LoadTemplate(path).InstantiateAll());
    }
}
