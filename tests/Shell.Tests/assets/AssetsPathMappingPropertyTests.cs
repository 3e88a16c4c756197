using AssetBundles;
using CsCheck;
using Tavremond.Fuzzing;

namespace Tavremond.Shell.Tests;

public sealed class AssetsPathMappingPropertyTests
{
    private const int Seconds = 2;

    private static readonly Gen<string> Field = Gen.Char["aZ09/._- é中"].Array[0, 10].Select(c => new string(c));

    [Fact]
    public void Any_text_is_read_or_stopped_at_a_repeated_path_within_a_bounded_allocation()
    {
        var text = Gen.Frequency(
            (2, Gen.Char[",\n\r a/中"].Array[0, 200].Select(c => new string(c))),
            (1, Gen.String));
        text.Sample(content =>
        {
            Logger.ResetReporting();
            InputMutations.WithinAllocation(content.Length, 200, () =>
            {
                var map = new AssetsPathMapping();
                try
                {
                    map.Initialize(content);
                }
                catch (InvalidDataException e)
                {
                    Assert.Contains("twice", e.Message, StringComparison.Ordinal);
                }
            });
        }, time: Seconds, threads: 1);
    }

    [Fact]
    public void Written_lines_map_every_path_to_its_bundle_in_order()
    {
        var lines = Gen.Select(Field, Field, Gen.Bool, Gen.Bool).Array[1, 30]
            .Select(l => l.DistinctBy(x => x.Item2, StringComparer.Ordinal).ToArray());
        lines.Sample(entries =>
        {
            var text = string.Concat(entries.Select(e =>
                e.Item1 + "," + e.Item2 + (e.Item3 ? ",ignored,too" : "") + (e.Item4 ? "\r\n" : "\n")));
            var map = new AssetsPathMapping();

            map.Initialize(text);

            foreach (var (bundle, path, _, _) in entries)
            {
                Assert.True(map.MapAssetPath(path, out var mappedBundle, out var mappedPath));
                Assert.Equal((bundle, path), (mappedBundle, mappedPath));
            }

            foreach (var bundle in entries.Select(e => e.Item1).Distinct())
                Assert.Equal(entries.Where(e => e.Item1 == bundle).Select(e => e.Item2), map.GetAllAssetNames(bundle));
        }, time: Seconds);
    }
}
