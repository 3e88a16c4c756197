using Networks;

namespace Tavremond.Shell.Tests.Net;

public class FrameArrayCacheTests
{
    [Fact]
    public void Arrays_handed_back_are_taken_again_by_exact_length()
    {
        var cache = new FrameArrayCache(1 << 20);
        cache.Open();
        var taken = new List<byte[]> { cache.Take(64), cache.Take(128), cache.Take(64) };

        cache.Return(taken);

        var again = new[] { cache.Take(128), cache.Take(64), cache.Take(64) };
        Assert.Equal([128, 64, 64], again.Select(a => a.Length));
        Assert.All(again, a => Assert.Contains(taken, t => ReferenceEquals(t, a)));
        Assert.Equal(3, again.Distinct().Count());
    }

    [Fact]
    public void Arrays_beyond_the_byte_limit_are_not_kept()
    {
        var cache = new FrameArrayCache(128);
        cache.Open();
        var taken = Enumerable.Range(0, 4).Select(_ => cache.Take(64)).ToList();
        taken.ForEach(a => a[0] = 1);

        cache.Return(taken);
        var kept = new[] { cache.Take(64), cache.Take(64) };

        Assert.All(kept, a => Assert.Equal(1, a[0]));
        Assert.Equal(2, taken.Count(a => a[0] == 0));
    }

    [Fact]
    public void Once_closed_everything_goes_back_to_the_shared_pool_cleared()
    {
        var cache = new FrameArrayCache(1 << 20);
        cache.Open();
        var held = new List<byte[]> { cache.Take(32) };
        var late = new List<byte[]> { cache.Take(32) };
        held[0][5] = 7;
        late[0][5] = 7;
        cache.Return(held);

        cache.Close();
        cache.Return(late);

        Assert.Equal(0, held[0][5]);
        Assert.Equal(0, late[0][5]);
    }
}
