namespace Tavremond.Engine.Rendering;

/// <summary>A block of structured data for shaders: <see cref="Count"/> elements of <see cref="Stride"/> bytes.</summary>
public sealed class GpuBuffer
{
    public GpuBuffer(int count, int stride)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stride);
        Count = count;
        Stride = stride;
        Data = new byte[count * stride];
    }

    public int Count { get; }

    public int Stride { get; }

    public byte[] Data { get; }
}
