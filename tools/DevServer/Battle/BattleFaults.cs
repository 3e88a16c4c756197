namespace Tavremond.DevServer.Battle;

// Fault switches read by every connection while it runs; tests and the admin endpoints change them live.
public sealed class BattleFaults
{
    private readonly object _gate = new();
    private int _splitWriteChunk;
    private int _splitWriteDelayMs = 2;
    private int _glueFrames = 1;
    private bool _stalled;
    private int _closeAfterFrames;
    private int _frameSizeTest;
    private int? _malformedLength;
    private bool _garbleFrames;

    // Write every frame in pieces of this many bytes (0: whole), pausing between pieces so they arrive apart.
    public int SplitWriteChunk
    {
        get { lock (_gate) { return _splitWriteChunk; } }
        set { lock (_gate) { _splitWriteChunk = Math.Max(0, value); } }
    }

    public int SplitWriteDelayMs
    {
        get { lock (_gate) { return _splitWriteDelayMs; } }
        set { lock (_gate) { _splitWriteDelayMs = Math.Max(0, value); } }
    }

    // Hold frames back and write this many in one send (1: one per send).
    public int GlueFrames
    {
        get { lock (_gate) { return _glueFrames; } }
        set { lock (_gate) { _glueFrames = Math.Max(1, value); } }
    }

    // A stalled server accepts connections but neither reads, nor writes, nor advances its frames.
    public bool Stalled
    {
        get { lock (_gate) { return _stalled; } }
        set { lock (_gate) { _stalled = value; } }
    }

    // Reset each connection abruptly once it was sent this many frames (0: never).
    public int CloseAfterFrames
    {
        get { lock (_gate) { return _closeAfterFrames; } }
        set { lock (_gate) { _closeAfterFrames = Math.Max(0, value); } }
    }

    // After its first frame, each new connection gets a frame of exactly this many bytes and then one a byte
    // longer (0: off): the largest frame a client should take, and the smallest it must refuse.
    public int FrameSizeTest
    {
        get { lock (_gate) { return _frameSizeTest; } }
        set { lock (_gate) { _frameSizeTest = Math.Max(0, value); } }
    }

    // After its first frame, each new connection gets a bare length field of this value (null: off).
    public int? MalformedLength
    {
        get { lock (_gate) { return _malformedLength; } }
        set { lock (_gate) { _malformedLength = value; } }
    }

    // Every frame keeps its length but its body is overwritten with bytes that no reader takes for a battle
    // frame (a varint that never ends), as a corrupting link or a broken server would send it.
    public bool GarbleFrames
    {
        get { lock (_gate) { return _garbleFrames; } }
        set { lock (_gate) { _garbleFrames = value; } }
    }

    public void Reset()
    {
        lock (_gate)
        {
            _splitWriteChunk = 0;
            _splitWriteDelayMs = 2;
            _glueFrames = 1;
            _stalled = false;
            _closeAfterFrames = 0;
            _frameSizeTest = 0;
            _malformedLength = null;
            _garbleFrames = false;
        }
    }
}
