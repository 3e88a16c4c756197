using Tavremond.Engine;

namespace Tavremond.Player;

/// <summary>The scene the player starts in: the user-interface root with the launch layer.</summary>
internal static class LaunchScene
{
    public const string Name = "Launch";

    public static void Build(Scene scene)
    {
        var root = new SceneObject("UIRoot");
        var layer = new SceneObject("LuanchLayer");
        layer.Transform.SetParent(root.Transform, keepWorldPosition: false);
    }
}
