using System.Numerics;

namespace Tavremond.Engine.Rendering;

/// <summary>What kind of value a material property holds.</summary>
public enum MaterialOverrideKind
{
    Int,
    Float,
    Vector,
    Color,
    Matrix,
    Texture,
    Buffer,
}

/// <summary>
/// Named property values that override a material's for one renderer. The draw path reads
/// <see cref="MaterialProperties.Tint"/> (multiplied into the colour) and <see cref="MaterialProperties.MainTexture"/>
/// (drawn instead of the sprite's texture); other names are kept for the game's own use.
/// </summary>
public sealed class MaterialOverrides
{
    private readonly List<Entry> _entries = new(4);

    private struct Entry
    {
        public string Name;
        public MaterialOverrideKind Kind;
        public Vector4 Vector;
        public Matrix4x4 Matrix;
        public object? Reference;
    }

    public bool IsEmpty => _entries.Count == 0;

    public int Count => _entries.Count;

    public void Clear() => _entries.Clear();

    public void SetInt(string name, int value) => Set(name, MaterialOverrideKind.Int, new Vector4(value, 0, 0, 0));

    public void SetFloat(string name, float value) => Set(name, MaterialOverrideKind.Float, new Vector4(value, 0, 0, 0));

    public void SetVector(string name, Vector4 value) => Set(name, MaterialOverrideKind.Vector, value);

    public void SetColor(string name, Color value) => Set(name, MaterialOverrideKind.Color, value.ToVector4());

    public void SetMatrix(string name, Matrix4x4 value) => Set(name, MaterialOverrideKind.Matrix, default, value);

    public void SetTexture(string name, Texture? value) => Set(name, MaterialOverrideKind.Texture, default, default, value);

    public void SetBuffer(string name, GpuBuffer? value) => Set(name, MaterialOverrideKind.Buffer, default, default, value);

    public bool Has(string name) => IndexOf(name) >= 0;

    public int GetInt(string name) => (int)Get(name).Vector.X;

    public float GetFloat(string name) => Get(name).Vector.X;

    public Vector4 GetVector(string name) => Get(name).Vector;

    public Color GetColor(string name) => Color.FromVector4(Get(name).Vector);

    public Matrix4x4 GetMatrix(string name) => Get(name).Matrix;

    public Texture? GetTexture(string name) => Get(name).Reference as Texture;

    public GpuBuffer? GetBuffer(string name) => Get(name).Reference as GpuBuffer;

    public bool TryGetColor(string name, out Color color)
    {
        int i = IndexOf(name);
        bool found = i >= 0 && _entries[i].Kind == MaterialOverrideKind.Color;
        color = found ? Color.FromVector4(_entries[i].Vector) : Color.White;
        return found;
    }

    public bool TryGetTexture(string name, out Texture? texture)
    {
        int i = IndexOf(name);
        texture = i >= 0 ? _entries[i].Reference as Texture : null;
        return texture is not null;
    }

    /// <summary>Replaces this block's values with <paramref name="other"/>'s.</summary>
    public void CopyFrom(MaterialOverrides other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
            return;
        _entries.Clear();
        _entries.AddRange(other._entries);
    }

    private Entry Get(string name)
    {
        int i = IndexOf(name);
        return i >= 0 ? _entries[i] : default;
    }

    private void Set(string name, MaterialOverrideKind kind, Vector4 vector, Matrix4x4 matrix = default, object? reference = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var entry = new Entry { Name = name, Kind = kind, Vector = vector, Matrix = matrix, Reference = reference };
        int i = IndexOf(name);
        if (i >= 0)
            _entries[i] = entry;
        else
            _entries.Add(entry);
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (string.Equals(_entries[i].Name, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }
}

/// <summary>Property names the draw path understands.</summary>
public static class MaterialProperties
{
    /// <summary>A colour multiplied into the renderer's colour.</summary>
    public const string Tint = "_Tint";

    /// <summary>A texture drawn instead of the sprite's own (same texel rectangle, scaled to the texture).</summary>
    public const string MainTexture = "_MainTexture";
}
