using CsCheck;
using Tavremond.Fuzzing;

namespace Tavremond.Formats.Tests;

/// <summary>
/// Random and damaged archives and manifests: each is read or refused with the format's own error, within an
/// allocation bounded by its size; sound ones read back exactly what was written.
/// </summary>
public sealed class BundleFormatPropertyTests
{
    private const int Seconds = 3;

    // Names with characters of two and three UTF-8 bytes and the separators a package path holds.
    private static readonly Gen<string> Name = Gen.Char["abzAZ09._/-é中"].Array[1, 12].Select(c => new string(c));

    private static readonly Gen<(string Name, BundleAssetType Type, byte[] Payload)[]> Entries =
        Gen.Select(Name, Gen.Enum<BundleAssetType>(), Gen.Frequency(
                (2, Gen.Byte.Array[0, 64]),
                (1, Gen.Int[0, 3000].Select(n => TestArchives.Compressible(n)))))
            .Array[0, 6]
            .Select(entries => entries.DistinctBy(e => e.Item1, StringComparer.Ordinal).ToArray());

    [Fact]
    public void Archives_read_back_what_was_written()
    {
        Entries.Sample(entries =>
        {
            var bytes = TestArchives.Write(entries);
            var archive = BundleArchive.Open(bytes);
            Assert.Equal(entries.Length, archive.Entries.Count);
            foreach (var (name, type, payload) in entries)
            {
                Assert.Equal(type, archive.GetEntry(name).Type);
                Assert.Equal(payload, archive.ReadEntry(name));
            }
        }, time: Seconds);
    }

    [Fact]
    public void Damaged_archives_are_read_or_refused_with_the_formats_error()
    {
        var seeds = new[]
        {
            TestArchives.Sample(),
            TestArchives.Write(("a", BundleAssetType.TextAsset, [1, 2, 3])),
            TestArchives.Write(),
        };
        // Half the damaged files get a fresh table-of-contents checksum, as a crafted file would, so that the
        // damage reaches the fields behind it.
        var files = Gen.Select(InputMutations.Of(seeds), Gen.Bool, (bytes, seal) =>
            seal && bytes.Length >= ArchivePatcher.HeaderSize && Resealable(bytes) ? new ArchivePatcher(bytes).Sealed() : bytes);

        files.Sample(bytes => InputMutations.WithinAllocation(bytes.Length, 300, () =>
        {
            if (!BundleArchive.TryOpen(bytes, out var archive, out var error))
            {
                Assert.Contains("bundle archive", error, StringComparison.Ordinal);
                return;
            }

            foreach (var entry in archive.Entries)
            {
                try
                {
                    Assert.Equal(entry.Length, archive.ReadEntry(entry).Length);
                }
                catch (BundleFormatException e)
                {
                    Assert.StartsWith("bundle archive entry", e.Message);
                }
            }
        }), time: Seconds);
    }

    private static readonly Gen<BundleDescription[]> Descriptions =
        Gen.Select(Name, Gen.UInt, Gen.UInt, Gen.Bool).Array[0, 10].SelectMany(bundles =>
        {
            var distinct = bundles.DistinctBy(b => b.Item1, StringComparer.Ordinal).ToArray();
            // Each bundle may depend on bundles before it, so the graph has no cycle.
            return Gen.Int[0, 1 << 10].Array[distinct.Length].Select(masks => distinct.Select((b, i) =>
                new BundleDescription(
                    b.Item1,
                    new BundleHash(b.Item2, b.Item3, b.Item2 ^ 0x5A5A5A5A, (uint)i),
                    Enumerable.Range(0, i).Where(j => (masks[i] & (1 << j)) != 0).Select(j => distinct[j].Item1).ToArray(),
                    b.Item4)).ToArray());
        });

    [Fact]
    public void Manifests_read_back_what_was_written()
    {
        Descriptions.Sample(descriptions =>
        {
            var written = BundleManifestData.Build(descriptions);
            var read = BundleManifestData.Deserialize(written.Serialize());
            Assert.Equal(Describe(written), Describe(read));
            Assert.Equal(descriptions.Length, read.Count);
        }, time: Seconds);
    }

    [Fact]
    public void Damaged_manifests_are_read_or_refused_with_the_formats_error()
    {
        var seeds = Gen.Select(Descriptions, d => BundleManifestData.Build(d).Serialize()).Array[8].Single();
        InputMutations.Of(seeds).Sample(bytes => InputMutations.WithinAllocation(bytes.Length, 64, () =>
        {
            if (BundleManifestData.TryDeserialize(bytes, out var manifest, out var error))
                Assert.Equal(manifest.Count, manifest.BundleNames.Count);
            else
                Assert.Contains("bundle manifest", error, StringComparison.Ordinal);
        }), time: Seconds);
    }

    private static bool Resealable(byte[] bytes) =>
        new ArchivePatcher(bytes).TocLength is var toc && toc >= 0 && (long)ArchivePatcher.HeaderSize + toc <= bytes.Length;

    private static string Describe(BundleManifestData manifest) => string.Join("\n", manifest.Bundles
        .OrderBy(b => b.Name, StringComparer.Ordinal)
        .Select(b => $"{b.Name} {b.Hash} {b.IsVariant} [{string.Join(",", b.DirectDependencies)}] [{string.Join(",", b.AllDependencies.Order(StringComparer.Ordinal))}]"));
}
