using Tavremond.Engine.Templates;

/// <summary>Makes the shell's user-interface and render components available to templates.</summary>
public static class UIComponents
{
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<UIScaleButton>();
        registry.Register<UIDrag>();
        registry.Register<UIEffect>();
        registry.Register<MySpriteEffect>();
        registry.Register<CameraFit>();
        registry.Register<GetRenders>();
        registry.Register<ColliderCmp>();
    }
}
