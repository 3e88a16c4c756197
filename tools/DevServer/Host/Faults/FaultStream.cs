namespace Tavremond.DevServer.Faults;

/// <summary>
/// The response body of a faulty request: passes bytes on slowly, with one byte flipped, or only up to a cut,
/// after which every further write is swallowed. A cut reply whose length was announced then ends short, and
/// the server closes the connection after the bytes sent; one without a length has its connection aborted.
/// </summary>
internal sealed class FaultStream(Stream inner, FaultRule rule, Func<bool> lengthAnnounced, Action abort, CancellationToken aborted) : Stream
{
    // Slow bodies go out in slices a tenth of a second apart, so a client sees steady progress.
    private const int SlicesPerSecond = 10;

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private long _written;
    private bool _cut;

    /// <summary>Whether the body was cut short.</summary>
    public bool WasCut => _cut;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => _written;
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty && !_cut)
        {
            int take = buffer.Length;
            if (rule.BytesPerSecond > 0)
                take = Math.Min(take, Math.Max(1, rule.BytesPerSecond / SlicesPerSecond));
            if (rule.CutAfter is long cut)
                take = (int)Math.Min(take, cut - _written);
            if (take > 0)
            {
                if (rule.BytesPerSecond > 0)
                    await PaceAsync(cancellationToken);
                await inner.WriteAsync(Corrupted(buffer[..take]), cancellationToken);
                _written += take;
                buffer = buffer[take..];
            }

            if (rule.CutAfter is long limit && _written >= limit)
            {
                await CutAsync(cancellationToken);
                return;
            }
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("the body is written asynchronously");

    public override Task FlushAsync(CancellationToken cancellationToken) => _cut ? Task.CompletedTask : inner.FlushAsync(cancellationToken);

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>Ends a reply that was cut before its body ran out (or had no body at all).</summary>
    public async Task FinishAsync()
    {
        if (!_cut && rule.CutAfter is not null)
            await CutAsync(CancellationToken.None);
    }

    // Byte n leaves no earlier than n / rate seconds after the body began, however the body is written.
    private async Task PaceAsync(CancellationToken cancellationToken)
    {
        await inner.FlushAsync(cancellationToken);
        var due = TimeSpan.FromSeconds((double)_written / rule.BytesPerSecond) - _clock.Elapsed;
        if (due > TimeSpan.Zero)
            await Task.Delay(due, aborted);
    }

    private async Task CutAsync(CancellationToken cancellationToken)
    {
        _cut = true;
        await inner.FlushAsync(cancellationToken);
        // Aborting at once could discard bytes still on their way out.
        if (!lengthAnnounced())
            abort();
    }

    private ReadOnlyMemory<byte> Corrupted(ReadOnlyMemory<byte> slice)
    {
        if (rule.CorruptAt is not long at || at < _written || at >= _written + slice.Length)
            return slice;
        var copy = slice.ToArray();
        copy[at - _written] ^= 0xFF;
        return copy;
    }
}
