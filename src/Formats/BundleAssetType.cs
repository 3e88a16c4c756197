namespace Tavremond.Formats;

/// <summary>What an entry's payload holds. The payload itself is opaque here: the engine decodes it.</summary>
public enum BundleAssetType : byte
{
    TextAsset = 1,
    Texture = 2,
    Sprite = 3,
    Font = 4,
    Sound = 5,
    Template = 6,

    /// <summary>The serialized <see cref="BundleManifestData"/> of the manifest bundle.</summary>
    BundleManifest = 7,
}
