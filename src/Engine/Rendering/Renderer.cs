namespace Tavremond.Engine.Rendering;

/// <summary>
/// Base of the components that put something in the draw list. Drawing order among renderers seen by one
/// camera: the material's render queue, then <see cref="SortingOrder"/>, then creation order (renderers with
/// equal keys are grouped by texture so they batch).
/// </summary>
public abstract class Renderer : Component
{
    private static int s_nextSequence;
    private Material? _sharedMaterial;
    private Material? _instance;
    private MaterialOverrides? _block;

    protected Renderer()
    {
        Sequence = Interlocked.Increment(ref s_nextSequence);
    }

    public bool Enabled { get; set; } = true;

    /// <summary>Order among renderers of the same render queue; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    internal int Sequence { get; }

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material SharedMaterial
    {
        get => _instance ?? _sharedMaterial ?? Material.Default;
        set
        {
            _sharedMaterial = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own material: the first access makes a copy that only this renderer uses.</summary>
    public Material Material
    {
        get => _instance ??= new Material(_sharedMaterial ?? Material.Default);
        set
        {
            _instance = value;
            _sharedMaterial = value;
        }
    }

    public bool HasOverrides => _block is { IsEmpty: false };

    /// <summary>Copies the renderer's overrides into <paramref name="block"/> (which is cleared first).</summary>
    public void GetOverrides(MaterialOverrides block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.Clear();
        if (_block is not null)
            block.CopyFrom(_block);
    }

    /// <summary>Replaces the renderer's overrides with a copy of <paramref name="block"/>; null clears them.</summary>
    public void SetOverrides(MaterialOverrides? block)
    {
        if (block is null)
        {
            _block?.Clear();
            return;
        }
        (_block ??= new MaterialOverrides()).CopyFrom(block);
    }

    /// <summary>The overrides as the draw path reads them (no copy).</summary>
    internal MaterialOverrides? Overrides => _block;
}
