using System.Text;
using Tavremond.Formats;

namespace Tavremond.Benchmarks;

/// <summary>Payloads shaped like a game's assets: text that compresses well, images that compress a little,
/// enciphered scripts and sounds that do not compress at all.</summary>
internal static class BundlePayloads
{
    private static readonly string[] Words =
    [
        "SceneObject", "Transform", "Button", "Image", "Text", "anchor", "pivot", "layer", "UI", "0", "1", "0.5",
        "color", "sprite", "name", "active", "true", "false", "children", "sortingOrder", "x", "y", "z", "scale",
    ];

    public static (BundleAssetType Type, byte[] Payload) Next(Random random) => random.Next(100) switch
    {
        < 30 => (BundleAssetType.Template, Markup(random, random.Next(2_000, 24_000))),
        < 55 => (BundleAssetType.TextAsset, Noise(random, random.Next(1_000, 16_000))),
        < 70 => (BundleAssetType.Texture, Image(random, random.Next(16_000, 128_000))),
        < 80 => (BundleAssetType.Sprite, Markup(random, random.Next(500, 4_000))),
        < 95 => (BundleAssetType.Sound, Noise(random, random.Next(16_000, 96_000))),
        _ => (BundleAssetType.Font, Image(random, random.Next(48_000, 128_000))),
    };

    private static byte[] Markup(Random random, int length)
    {
        var text = new StringBuilder(length + 32);
        while (text.Length < length)
        {
            text.Append('<').Append(Words[random.Next(Words.Length)]).Append(" v=\"")
                .Append(random.Next(1000)).Append("\"/>\n");
        }

        return Encoding.UTF8.GetBytes(text.ToString(0, length));
    }

    private static byte[] Noise(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    // Smooth gradients with flat runs and low-bit noise, as decoded artwork tends to be.
    private static byte[] Image(Random random, int length)
    {
        var bytes = new byte[length];
        int run = 0;
        byte value = 0;
        for (int i = 0; i < length; i++)
        {
            if (run-- <= 0)
            {
                run = random.Next(1, 64);
                value = (byte)(i / 97 + random.Next(4));
            }

            bytes[i] = (byte)(value ^ (random.Next(8) == 0 ? random.Next(4) : 0));
        }

        return bytes;
    }
}
