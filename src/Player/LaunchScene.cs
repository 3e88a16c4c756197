namespace Tavremond.Player;

/// <summary>The first scene: the user-interface root with the launch layer, described by a packaged template.</summary>
internal static class LaunchScene
{
    public const string Name = "Launch";
    public const string LayerPath = "UIRoot/LuanchLayer";
}
