using System.Runtime.InteropServices;

namespace CustomDataStruct;

/// <summary>
/// The FIFO queue behind the shell's pools (byte arrays by size, battle messages by type): a ring of references that can
/// also hand out and take in runs of items with block copies, so a pool serves a whole frame's share for about the price of one.
/// </summary>
internal sealed class PoolQueue<T> where T : class
{
    private T[] _items;
    private int _head;
    private int _count;

    public PoolQueue(int capacity) => _items = new T[capacity];

    public int Count => _count;

    public bool TryDequeue(out T item)
    {
        if (_count == 0)
        {
            item = null!;
            return false;
        }
        item = _items[_head];
        _items[_head] = null!;
        _head = Wrap(_head + 1);
        _count--;
        return true;
    }

    public void Enqueue(T item)
    {
        if (_count == _items.Length)
        {
            Grow(_count + 1);
        }
        Ring[Wrap(_head + _count)] = item;
        _count++;
    }

    /// <summary>Moves the oldest items into <paramref name="destination"/>, as many as fit or as there are; returns how many.</summary>
    public int DequeueInto(Span<T> destination)
    {
        var taken = Math.Min(destination.Length, _count);
        var first = Math.Min(taken, _items.Length - _head);
        var ring = Ring;
        var head = ring.Slice(_head, first);
        head.CopyTo(destination);
        head.Clear();
        if (taken > first)
        {
            var wrapped = ring[..(taken - first)];
            wrapped.CopyTo(destination[first..]);
            wrapped.Clear();
        }
        _head = Wrap(_head + taken);
        _count -= taken;
        return taken;
    }

    /// <summary>Adds <paramref name="items"/> at the back, in order.</summary>
    public void EnqueueRange(ReadOnlySpan<T> items)
    {
        if (_items.Length - _count < items.Length)
        {
            Grow(_count + items.Length);
        }
        var ring = Ring;
        var tail = Wrap(_head + _count);
        var first = Math.Min(items.Length, ring.Length - tail);
        items[..first].CopyTo(ring[tail..]);
        if (first < items.Length)
        {
            items[first..].CopyTo(ring);
        }
        _count += items.Length;
    }

    /// <summary>Puts <paramref name="items"/> before the oldest item, in order: <paramref name="items"/>[0] comes out first.</summary>
    public void ReturnToFront(ReadOnlySpan<T> items)
    {
        if (_items.Length - _count < items.Length)
        {
            Grow(_count + items.Length);
        }
        var ring = Ring;
        var head = _head - items.Length;
        if (head >= 0)
        {
            items.CopyTo(ring[head..]);
        }
        else
        {
            head += ring.Length;
            var first = ring.Length - head;
            items[..first].CopyTo(ring[head..]);
            items[first..].CopyTo(ring);
        }
        _head = head;
        _count += items.Length;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _head = 0;
        _count = 0;
    }

    // The array is made here as a T[], so the check for an array of a derived element type is not needed.
    private Span<T> Ring => MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(_items), _items.Length);

    private int Wrap(int index) => index >= _items.Length ? index - _items.Length : index;

    private void Grow(int needed)
    {
        var larger = new T[Math.Max(needed, _items.Length * 2)];
        var count = _count;
        DequeueInto(larger);
        _items = larger;
        _head = 0;
        _count = count;
    }
}
