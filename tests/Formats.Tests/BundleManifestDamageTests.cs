using System.Buffers.Binary;

namespace Tavremond.Formats.Tests;

/// <summary>
/// The fixture is two bundles: "a" without dependencies (record at 12..39) and "b" depending on "a"
/// (record at 40..75: name at 42, flags at 59, direct count at 60, its index at 64, full count at 68).
/// </summary>
public sealed class BundleManifestDamageTests
{
    private static byte[] Fixture() => BundleManifestData.Build(
        [new BundleDescription("a", BundleHash.Parse("0123456789abcdef0123456789abcdef"), []),
         new BundleDescription("b", BundleHash.Parse("fedcba9876543210fedcba9876543210"), ["a"])]).Serialize();

    [Fact]
    public void The_fixture_has_the_documented_layout()
    {
        var bytes = Fixture();

        Assert.Equal(76, bytes.Length);
        Assert.Equal("TVBM"u8.ToArray(), bytes[..4]);
        Assert.Equal((byte)'b', bytes[42]);
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(60)));
    }

    [Fact]
    public void Every_shorter_prefix_is_rejected()
    {
        var bytes = Fixture();
        for (int length = 0; length < bytes.Length; length++)
        {
            Assert.False(BundleManifestData.TryDeserialize(bytes.AsSpan(0, length), out _, out var error), $"prefix of {length}");
            Assert.StartsWith("bundle manifest is truncated", error);
        }
    }

    [Theory]
    [InlineData(0, 1, (uint)'X', BundleFormatError.BadMagic, "does not start with \"TVBM\"")]
    [InlineData(4, 2, 2u, BundleFormatError.UnsupportedVersion, "unsupported bundle manifest version 2")]
    [InlineData(6, 2, 1u, BundleFormatError.UnsupportedFlags, "unsupported bundle manifest flags 0x0001")]
    [InlineData(8, 4, 100_000u, BundleFormatError.LimitExceeded, "lists 100000 bundles, more than the limit of 65536")]
    [InlineData(8, 4, 3u, BundleFormatError.Truncated, "3 bundles need at least 84 bytes, 64 remain")]
    [InlineData(8, 4, 1u, BundleFormatError.TrailingData, "36 bytes after its last bundle")]
    [InlineData(12, 2, 0u, BundleFormatError.BadName, "entry 0 has an empty name")]
    [InlineData(12, 2, 2000u, BundleFormatError.LimitExceeded, "name of 2000 bytes, more than the limit of 1024")]
    [InlineData(42, 1, (uint)'a', BundleFormatError.DuplicateName, "lists bundle 'a' twice")]
    [InlineData(42, 1, (uint)'0', BundleFormatError.Unsorted, "entry '0' is out of order")]
    [InlineData(42, 1, 0xFFu, BundleFormatError.BadName, "entry 1 has a name that is not valid UTF-8")]
    [InlineData(59, 1, 2u, BundleFormatError.UnsupportedFlags, "entry 'b' has unknown flags 0x02")]
    [InlineData(60, 4, 2u, BundleFormatError.Damaged, "entry 'b' has 2 direct dependencies among 2 bundles")]
    [InlineData(64, 4, 5u, BundleFormatError.OutOfBounds, "names bundle 5 among its direct dependencies; there are 2")]
    [InlineData(64, 4, 1u, BundleFormatError.Damaged, "entry 'b' lists itself among its direct dependencies")]
    [InlineData(68, 4, 0u, BundleFormatError.Damaged, "direct dependency missing from its full dependency list")]
    public void Damage_is_reported(int offset, int width, uint value, BundleFormatError expected, string reason)
    {
        var bytes = Fixture();
        switch (width)
        {
            case 1: bytes[offset] = (byte)value; break;
            case 2: BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(offset), (ushort)value); break;
            default: BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(offset), value); break;
        }

        var error = Assert.Throws<BundleFormatException>(() => BundleManifestData.Deserialize(bytes));
        Assert.Equal(expected, error.Error);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Dependency_indices_must_ascend()
    {
        var bytes = BundleManifestData.Build(
        [
            new BundleDescription("a", default, []),
            new BundleDescription("b", default, []),
            new BundleDescription("c", default, ["a", "b"]),
        ]).Serialize();
        // Record "c" starts at 12 + 2 * 28 = 68; its direct list (count, 0, 1) at 68 + 20.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(68 + 24), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(68 + 28), 0);

        var error = Assert.Throws<BundleFormatException>(() => BundleManifestData.Deserialize(bytes));
        Assert.Equal(BundleFormatError.Unsorted, error.Error);
        Assert.Contains("direct dependencies out of order or repeated", error.Message);
    }

    [Fact]
    public void A_configured_limit_is_applied()
    {
        var error = Assert.Throws<BundleFormatException>(() =>
            BundleManifestData.Deserialize(Fixture(), new BundleManifestLimits { MaxBundleCount = 1 }));

        Assert.Equal("bundle manifest lists 2 bundles, more than the limit of 1", error.Message);
    }
}
