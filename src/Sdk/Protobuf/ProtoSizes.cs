namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// The body sizes of the nested messages of one message tree, recorded while measuring it and read back, in the
/// same pre-order, while writing it: each length prefix then costs one read, and no message is measured twice.
/// </summary>
public sealed class ProtoSizes
{
    private int[] _sizes = new int[16];
    private int _count;
    private int _cursor;

    /// <summary>Keeps a place for a nested message's size before its own nested messages are measured.</summary>
    public int Reserve()
    {
        if (_count == _sizes.Length)
        {
            Array.Resize(ref _sizes, _sizes.Length * 2);
        }
        return _count++;
    }

    public void Set(int place, int size) => _sizes[place] = size;

    /// <summary>The size of the next nested message to write.</summary>
    public int Next() => _sizes[_cursor++];

    internal void Clear()
    {
        _count = 0;
        _cursor = 0;
    }
}
