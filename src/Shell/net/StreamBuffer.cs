namespace CustomDataStruct;

/// <summary>
/// A fixed byte array with stream, reader and writer views made on first use. Pooled by
/// <see cref="StreamBufferPool"/>; one owner uses it at a time.
/// </summary>
public class StreamBuffer : IDisposable
{
    private byte[]? mBuffer;
    private MemoryStream? mMemStream;
    private BinaryReader? mBinaryReader;
    private BinaryWriter? mBinaryWriter;

    public StreamBuffer(int bufferSize, bool canWrite, bool canRead)
    {
        if (bufferSize <= 0)
        {
            throw new ArgumentException("expectedSize must > 0!");
        }
        mBuffer = new byte[bufferSize];
        SetOperate(canWrite, canRead);
    }

    public bool canWrite { get; set; }

    public bool canRead { get; set; }

    /// <summary>Length of the array; 0 once disposed.</summary>
    public int size => mBuffer?.Length ?? 0;

    public MemoryStream memStream
    {
        get
        {
            if (!canWrite && !canRead)
            {
                throw new InvalidOperationException("The stream buffer can not read and can not write!");
            }
            return Stream();
        }
    }

    public BinaryReader binaryReader
    {
        get
        {
            if (!canRead)
            {
                throw new InvalidOperationException("The stream buffer can not read!");
            }
            return mBinaryReader ??= new BinaryReader(memStream);
        }
    }

    public BinaryWriter binaryWriter
    {
        get
        {
            if (!canWrite)
            {
                throw new InvalidOperationException("The stream buffer can not write!");
            }
            return mBinaryWriter ??= new BinaryWriter(memStream);
        }
    }

    public void SetOperate(bool canWrite, bool canRead)
    {
        if (!canWrite && size <= 0)
        {
            throw new InvalidOperationException("bufferSize must > 0 when can not write");
        }
        this.canWrite = canWrite;
        this.canRead = canRead;
    }

    public void CopyFrom(byte[] src, int srcOffset, int dstOffest, int length) =>
        Array.Copy(src, srcOffset, Buffer(), dstOffest, length);

    public void CopyTo(byte[] dst, int srcOffset, int dstOffest, int length) =>
        Array.Copy(Buffer(), srcOffset, dst, dstOffest, length);

    public long Position() => ExistingStream().Position;

    public void SetPosition(long offset) => ExistingStream().Position = offset;

    public byte[] ToArray() => StreamBufferPool.GetBuffer(this);

    public byte[] ToArray(int start, int length) => StreamBufferPool.GetBuffer(this, start, length);

    public byte[] GetBuffer() => Buffer();

    public void ClearBuffer() => Array.Clear(Buffer());

    /// <summary>
    /// Rewinds to the start. The rewind bypasses the read/write flags, which guard the public views only, so a
    /// buffer taken with both flags off can still be recycled.
    /// </summary>
    public void ResetStream() => Stream().Seek(0, SeekOrigin.Begin);

    public void Dispose()
    {
        mBuffer = null;
        mBinaryReader?.Close();
        mBinaryWriter?.Close();
        if (mMemStream is not null)
        {
            mMemStream.Close();
            mMemStream.Dispose();
        }
        mBinaryReader = null;
        mBinaryWriter = null;
        mMemStream = null;
        GC.SuppressFinalize(this);
    }

    private byte[] Buffer() => mBuffer ?? throw new ObjectDisposedException(nameof(StreamBuffer));

    private MemoryStream Stream()
    {
        var buffer = Buffer();
        return mMemStream ??= new MemoryStream(buffer, 0, buffer.Length, writable: true, publiclyVisible: true);
    }

    private MemoryStream ExistingStream() =>
        mMemStream ?? throw new InvalidOperationException("The stream buffer has no stream yet.");
}
