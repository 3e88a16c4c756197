namespace Tavremond.Engine.Assets;

/// <summary>
/// Something loaded from a bundle: a text asset, a texture, a sprite, a font, a sound, a template or the
/// bundle manifest. Destroying an asset releases what it holds (for example a texture's GPU copy).
/// </summary>
public abstract class Asset : EngineObject
{
    private string _name;

    protected Asset(string name) => _name = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>The full asset path under which the asset is stored in its bundle.</summary>
    public override string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    private protected override void OnMarkedDestroyed() => Release();

    /// <summary>Frees what the asset holds; called once when it is destroyed.</summary>
    protected virtual void Release()
    {
    }
}

/// <summary>Bytes with a text view: scripts, maps, version files, any data file.</summary>
public sealed class TextAsset(string name, byte[] bytes) : Asset(name)
{
    private string? _text;

    public byte[] Bytes { get; } = bytes ?? throw new ArgumentNullException(nameof(bytes));

    /// <summary>The bytes as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text => _text ??= new System.Text.UTF8Encoding(false).GetString(Bytes.AsSpan(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));
}

/// <summary>An encoded sound (for example WAV or OGG bytes) that a sound source can play.</summary>
public sealed class SoundClip(string name, byte[] data) : Asset(name)
{
    public byte[] Data { get; } = data ?? throw new ArgumentNullException(nameof(data));
}

/// <summary>A payload of a kind no decoder is registered for; kept as bytes so nothing is lost.</summary>
public sealed class RawAsset(string name, Formats.BundleAssetType type, byte[] data) : Asset(name)
{
    public Formats.BundleAssetType Type { get; } = type;

    public byte[] Data { get; } = data ?? throw new ArgumentNullException(nameof(data));
}
