namespace Tavremond.Engine.Rendering;

/// <summary>
/// How a renderer is drawn: a tint, an optional texture and a render queue. Lower queues draw first; the
/// queue orders drawing before sorting order does.
/// </summary>
public sealed class Material
{
    public const int DefaultRenderQueue = 3000;
    public const int MaxRenderQueue = 16383;

    private int _renderQueue = DefaultRenderQueue;

    public Material(string name = "Default")
    {
        Name = name;
    }

    /// <summary>A copy of <paramref name="source"/> with its own values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name + " (Instance)";
        _renderQueue = source._renderQueue;
        Color = source.Color;
        MainTexture = source.MainTexture;
        Properties.CopyFrom(source.Properties);
    }

    /// <summary>The material shared by renderers that were given none.</summary>
    public static Material Default { get; } = new("Sprites-Default");

    public string Name { get; set; }

    public int RenderQueue
    {
        get => _renderQueue;
        set
        {
            if ((uint)value > MaxRenderQueue)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A render queue is from 0 to {MaxRenderQueue}.");
            _renderQueue = value;
        }
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>When set, drawn instead of the sprite's texture.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Further named values for the game's shaders.</summary>
    public MaterialOverrides Properties { get; } = new();

    public override string ToString() => Name;
}
