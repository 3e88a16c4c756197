using System.Collections.Concurrent;
using Tavremond.Formats;

namespace Tavremond.Engine.Assets;

/// <summary>Turns one bundle entry's payload into a live asset.</summary>
public delegate Asset AssetDecoder(string assetName, ReadOnlyMemory<byte> payload, Bundle bundle);

/// <summary>
/// The decoders by asset type. Text, sound and manifest payloads are decoded here; the presentation layer
/// registers textures, sprites, fonts and templates. A type without a decoder loads as a <see cref="RawAsset"/>.
/// </summary>
public static class AssetDecoders
{
    private static readonly ConcurrentDictionary<BundleAssetType, AssetDecoder> s_decoders = new()
    {
        [BundleAssetType.TextAsset] = static (name, payload, _) => new TextAsset(name, payload.ToArray()),
        [BundleAssetType.Sound] = static (name, payload, _) => new SoundClip(name, payload.ToArray()),
        [BundleAssetType.BundleManifest] = static (name, payload, _) => new BundleManifest(name, BundleManifestData.Deserialize(payload.Span)),
    };

    public static void Register(BundleAssetType type, AssetDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        s_decoders[type] = decoder;
    }

    internal static Asset Decode(BundleAssetType type, string name, ReadOnlyMemory<byte> payload, Bundle bundle) =>
        s_decoders.TryGetValue(type, out var decoder) ? decoder(name, payload, bundle) : new RawAsset(name, type, payload.ToArray());
}
