using System.Numerics;
using System.Text;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.Text;
using Tavremond.Formats;

namespace Tavremond.Engine.Templates;

/// <summary>
/// Loads assets by package path from an <see cref="IAssetSource"/> and keeps each one loaded once:
/// textures (PNG), sprites, fonts, text and templates.
/// </summary>
public sealed class AssetStore
{
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);

    public AssetStore(IAssetSource source, ComponentRegistry? registry = null)
    {
        Source = source ?? throw new ArgumentNullException(nameof(source));
        Registry = registry ?? ComponentRegistry.Default;
        AssetReloads.Track(this);
    }

    public IAssetSource Source { get; }

    public ComponentRegistry Registry { get; }

    public bool Exists(string path) => Source.Exists(path);

    public byte[] LoadBytes(string path) =>
        Source.ReadBytes(path) ?? throw new TemplateException($"Asset '{path}' was not found.");

    public string LoadText(string path) => Encoding.UTF8.GetString(LoadBytes(path));

    public Texture LoadTexture(string path) => Cached(path, "texture", p =>
    {
        try
        {
            return Texture.Decode(LoadBytes(p), p);
        }
        catch (InvalidDataException ex)
        {
            throw new TemplateException($"Texture '{p}': {ex.Message}", ex);
        }
    });

    /// <summary>The whole texture as a sprite.</summary>
    public Sprite LoadSprite(string path) => Cached(path, "sprite", p => new Sprite(LoadTexture(p), name: Path.GetFileNameWithoutExtension(p)));

    /// <summary>A sprite of part of a texture, or with borders for slicing; equal requests share one sprite.</summary>
    public Sprite LoadSprite(string texturePath, Rect? rect, Vector4 border, Vector2? pivot, float pixelsPerUnit)
    {
        var key = $"{texturePath}|{rect}|{border}|{pivot}|{pixelsPerUnit}";
        return Cached(key, "sprite", _ => new Sprite(LoadTexture(texturePath), rect, pivot, pixelsPerUnit, border, Path.GetFileNameWithoutExtension(texturePath)));
    }

    /// <summary>A font file (.ttf, or the first face of a .ttc), falling back to the default font's faces.</summary>
    public Font LoadFont(string path) => Cached(path, "font", p =>
    {
        var bytes = LoadBytes(p);
        try
        {
            if (TrueTypeFile.IsCollection(bytes))
                bytes = TrueTypeFile.ExtractFace(bytes, 0);
            var face = new FontFace(bytes, p);
            return new Font([face, .. Font.Default.Faces], p);
        }
        catch (InvalidDataException ex)
        {
            throw new TemplateException($"Font '{p}': {ex.Message}", ex);
        }
    });

    public Template LoadTemplate(string path) => Cached(path, "template", p => TemplateReader.Read(LoadText(p), p, this));

    /// <summary>
    /// Takes a changed file at <paramref name="path"/> from the source again. A texture of the same size is
    /// updated in place, so every sprite drawn from it shows the new pixels at once; a texture of another size,
    /// and a template, is forgotten, so the next load reads the new one. Says what happened, or null when this
    /// store never loaded the path.
    /// </summary>
    public string? Refresh(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string? outcome = null;
        if (_cache.TryGetValue("texture:" + path, out var found) && found is Texture texture)
        {
            var bytes = Source.ReadBytes(path);
            Texture? fresh = null;
            try
            {
                fresh = bytes is null ? null : Texture.Decode(bytes, path);
            }
            catch (InvalidDataException ex)
            {
                throw new TemplateException($"Texture '{path}': {ex.Message}", ex);
            }
            if (fresh is not null && fresh.Width == texture.Width && fresh.Height == texture.Height)
            {
                fresh.Pixels.CopyTo(texture.Pixels, 0);
                texture.MarkChanged();
                outcome = "texture updated in place";
            }
            else
            {
                Forget(path, spritesToo: true);
                outcome = "texture of a new size: objects made from now on use it";
            }
        }
        if (_cache.Remove("template:" + path))
            outcome = "template reloaded: objects made from now on use it";
        return outcome;
    }

    private void Forget(string path, bool spritesToo)
    {
        _cache.Remove("texture:" + path);
        if (!spritesToo)
            return;
        _cache.Remove("sprite:" + path);
        foreach (var key in _cache.Keys.Where(k => k.StartsWith("sprite:" + path + "|", StringComparison.Ordinal)).ToList())
            _cache.Remove(key);
    }

    private T Cached<T>(string key, string kind, Func<string, T> load) where T : class
    {
        var cacheKey = kind + ":" + key;
        if (_cache.TryGetValue(cacheKey, out var found))
            return (T)found;
        var value = load(key);
        _cache[cacheKey] = value;
        return value;
    }
}
