namespace Tavremond.PackageLayout.Tests;

public sealed class BundleDeltaTests
{
    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void A_delta_rebuilds_the_new_bundle_from_the_old_and_costs_what_changed()
    {
        var old = Random(4 << 20, 1);
        var updated = old.ToArray();
        // One asset of 64 KiB replaced in the middle, and 10 KiB added at the end.
        Random(64 << 10, 2).CopyTo(updated, 2 << 20);
        updated = [.. updated, .. Random(10 << 10, 3)];

        var delta = BundleDelta.Create(old, updated);
        Assert.InRange(delta.Length, 74 << 10, 90 << 10);

        using var target = new MemoryStream();
        var result = BundleDelta.Apply(old, new MemoryStream(delta), target, updated.Length);
        Assert.Equal(updated, target.ToArray());
        Assert.Equal(ReleaseFile.Of(updated), result);
    }

    [Theory]
    [InlineData("another base")]
    [InlineData("damaged delta")]
    [InlineData("cut delta")]
    [InlineData("longer than its bundle")]
    public void A_delta_that_does_not_fit_its_base_is_refused(string fault)
    {
        var old = Random(256 << 10, 1);
        var updated = old.ToArray();
        Random(1000, 2).CopyTo(updated, 1000);
        var delta = BundleDelta.Create(old, updated);
        var baseBytes = fault == "another base" ? Random(256 << 10, 9) : old;
        if (fault == "damaged delta")
            delta[delta.Length / 2] ^= 0xFF;
        if (fault == "cut delta")
            delta = delta[..(delta.Length / 2)];
        long max = fault == "longer than its bundle" ? updated.Length - 1 : updated.Length;

        using var target = new MemoryStream();
        // Either refused outright, or decoded to bytes whose digest the caller then refuses.
        try
        {
            var result = BundleDelta.Apply(baseBytes, new MemoryStream(delta), target, max);
            Assert.NotEqual(ReleaseFile.Of(updated), result);
        }
        catch (InvalidDataException e)
        {
            Assert.NotEmpty(e.Message);
        }
    }

    [Fact]
    public void Delta_paths_name_the_bundle_and_its_base() =>
        Assert.Equal("deltas/ui/view.assetbundle.0123456789abcdef.zstdelta", BundleDelta.PathFor("ui/view.assetbundle", "0123456789abcdef" + new string('0', 48)));
}
