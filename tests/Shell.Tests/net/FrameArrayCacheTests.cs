using Networks;

namespace Tavremond.Shell.Tests.Net;

public class FrameArrayCacheTests
{
    private readonly List<byte[]> _toShared = new();
    private int _fromShared;

    private FrameArrayCache Cache(long byteLimit)
    {
        var cache = new FrameArrayCache(byteLimit, length => { _fromShared++; return new byte[length]; }, _toShared.Add);
        cache.Open();
        return cache;
    }

    [Fact]
    public void Arrays_handed_back_are_taken_again_by_exact_length()
    {
        var cache = Cache(1 << 20);
        var taken = new List<byte[]> { cache.Take(64), cache.Take(128), cache.Take(64) };

        cache.Return(taken);
        var again = new[] { cache.Take(128), cache.Take(64), cache.Take(64) };

        Assert.Equal([128, 64, 64], again.Select(a => a.Length));
        Assert.All(again, a => Assert.Contains(taken, t => ReferenceEquals(t, a)));
        Assert.Equal(3, again.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal(3, _fromShared);
        Assert.Empty(_toShared);
    }

    [Fact]
    public void Arrays_beyond_the_byte_limit_go_to_the_shared_pool()
    {
        var cache = Cache(128);
        var taken = Enumerable.Range(0, 4).Select(_ => cache.Take(64)).ToList();

        cache.Return(taken);
        var kept = new[] { cache.Take(64), cache.Take(64) };

        Assert.Equal(2, _toShared.Count);
        Assert.All(kept.Concat(_toShared), a => Assert.Contains(taken, t => ReferenceEquals(t, a)));
        Assert.Equal(4, kept.Concat(_toShared).Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Fact]
    public void Once_closed_everything_goes_to_the_shared_pool()
    {
        var cache = Cache(1 << 20);
        var held = new List<byte[]> { cache.Take(32) };
        var late = new List<byte[]> { cache.Take(32) };
        cache.Return(held);

        cache.Close();
        cache.Return(late);

        Assert.Equal(2, _toShared.Count);
        Assert.Same(held[0], _toShared[0]);
        Assert.Same(late[0], _toShared[1]);
    }
}
