using System.Buffers.Binary;
using System.Text;
using battle;
using Tavremond.Formats;
using Tavremond.Sdk.Protobuf;

namespace Tavremond.Fuzz;

/// <summary>Sound inputs for each target, made with the formats' own writers, so the fuzzer starts inside them.</summary>
internal static class Seeds
{
    public static void Write(string target, string directory)
    {
        Directory.CreateDirectory(directory);
        var index = 0;
        foreach (var seed in For(target))
            File.WriteAllBytes(Path.Combine(directory, $"seed{index++}"), seed);
    }

    private static IEnumerable<byte[]> For(string target) => target switch
    {
        "archive" => Archives(),
        "manifest" => Manifests(),
        "map" => [Encoding.UTF8.GetBytes("ui/launch.assetbundle,UI/Launch.prefab\nlua.assetbundle,Lua/main.bytes,extra\r\nui/launch.assetbundle,UI/Atlas/战斗.png\n")],
        "version" => [Encoding.UTF8.GetBytes("1.0.3\n\u00001.0.10"), Encoding.UTF8.GetBytes("2.-1.0.9\u0000 2.0.0 ")],
        "proto" => [Proto()],
        "battle" => [Battle()],
        "tcpframes" => [Frames(4, 9, 17, 64), [.. Frames(12, 8), 0, 0, 0, 3]],
        _ => throw new ArgumentException("unknown target " + target),
    };

    private static IEnumerable<byte[]> Archives()
    {
        var writer = new BundleArchiveWriter();
        writer.Add("Assets/AssetsPackage/UI/Launch.prefab", BundleAssetType.Template,
            Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("<SceneObject name=\"Button\"/>\n", 40))));
        writer.Add("Assets/AssetsPackage/Lua/main.bytes", BundleAssetType.TextAsset, [1, 2, 3, 4, 5, 6, 7]);
        yield return writer.ToArray();
        yield return new BundleArchiveWriter().ToArray();
    }

    private static IEnumerable<byte[]> Manifests()
    {
        var hash = BundleHash.Parse("0123456789abcdef0123456789abcdef");
        yield return BundleManifestData.Build(
        [
            new BundleDescription("a.assetbundle", hash, []),
            new BundleDescription("b.assetbundle", hash, ["a.assetbundle"]),
            new BundleDescription("c.assetbundle", hash, ["b.assetbundle"], IsVariant: true),
        ]).Serialize();
    }

    private static byte[] Proto()
    {
        var message = new FuzzMessage { Number = -7, ZigZag = -300, Text = "战斗", Payload = [0, 0x80, 0xFF], Flag = true };
        message.Child = new FuzzMessage { Number = 1, Child = new FuzzMessage { Text = "x" } };
        message.Children.Add(new FuzzMessage { Number = 2 });
        using var stream = new MemoryStream();
        new ProtoTypeModel().Serialize(stream, message);
        return stream.ToArray();
    }

    private static byte[] Battle()
    {
        var frame = new ntf_battle_frame_data { time = 1_700_000_123, server_from_slot = 40, server_to_slot = 41, server_curr_frame = 4321, is_check_frame = 1 };
        for (var s = 0; s < 2; s++)
        {
            var slot = new ntf_battle_frame_data.one_slot { slot = 40 + s };
            slot.cmd_list.Add(new ntf_battle_frame_data.cmd_with_frame
            {
                server_frame = 4300 + s,
                cmd = new one_cmd { cmd_id = s, UID = 0xF000_0000u + (uint)s, cmd_data = [1, 2, 3, (byte)s] },
            });
            frame.slot_list.Add(slot);
        }

        using var stream = new MemoryStream();
        ProtoBufSerializer.Serialize(stream, frame);
        return stream.ToArray();
    }

    private static byte[] Frames(params int[] lengths) => lengths.SelectMany(length =>
    {
        var frame = new byte[length];
        BinaryPrimitives.WriteInt32BigEndian(frame, length);
        for (var i = 4; i < length; i++)
            frame[i] = (byte)(length + i);
        return frame;
    }).ToArray();
}
