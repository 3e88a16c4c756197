using CustomDataStruct;

namespace battle;

/// <summary>
/// Payload arrays taken ahead from the byte-array pool while a frame is decoded: one for each payload of this thread's
/// previous frame, of its length, in one lock. A payload of the length the next array has takes it and is filled at
/// once; from the first one that does not, the rest of the frame's payloads wait for the end (so records still receive
/// their arrays in input order, and the last of a record's payloads stays). What the frame does not use goes back to
/// the front of the pool. A mutable struct, held in a field and used in place.
/// </summary>
internal struct PayloadStash
{
    private ScratchList<int> _expected;
    private ScratchList<int> _seen;
    private ScratchList<byte[]> _taken;
    private int _next;
    private bool _missed;

    public PayloadStash()
    {
        _expected = new();
        _seen = new();
        _taken = new();
    }

    public void Begin()
    {
        if (_expected.Count > 0)
        {
            StreamBufferPool.TakeAvailableBuffers(_expected.Span, _taken.Resize(_expected.Count));
        }
        _next = 0;
        _missed = false;
    }

    /// <summary>The array for a payload of <paramref name="length"/> bytes, or none when the payload waits for the end.</summary>
    public byte[]? Next(int length)
    {
        if (length > 0 && _seen.Count < StreamBufferPool.BUFFER_POOL_SIZE)
        {
            _seen.Add() = length;
        }
        if (_missed)
        {
            return null;
        }
        if (length == 0)
        {
            return [];
        }
        if (_next < _taken.Count && _taken.Span[_next] is { } array && array.Length == length)
        {
            _next++;
            return array;
        }
        _missed = true;
        return null;
    }

    /// <summary>Returns what was not handed out; the next frame is expected to carry payloads of this one's lengths.</summary>
    public void End()
    {
        var unused = _taken.Span[_next..];
        var kept = 0;
        foreach (var array in unused)
        {
            // A length the pool had none of left its place empty.
            if (array is not null)
            {
                unused[kept++] = array;
            }
        }
        if (kept > 0)
        {
            StreamBufferPool.ReturnBuffers(unused[..kept]);
        }
        // The arrays handed out stay referenced until the next frame overwrites them; their records own them.
        _taken.Forget();
        (_expected, _seen) = (_seen, _expected);
        _seen.Forget();
    }
}
