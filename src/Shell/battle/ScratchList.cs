using System.Runtime.CompilerServices;

namespace battle;

/// <summary>A growable array for per-thread work lists: it keeps its storage from one use to the next.</summary>
internal sealed class ScratchList<T>
{
    private T[] _items = new T[16];

    public int Count { get; private set; }

    public Span<T> Span => _items.AsSpan(0, Count);

    public ref T Add()
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        // Through a span: an array element's address would be checked against the array's element type each time.
        return ref _items.AsSpan()[Count++];
    }

    /// <summary>Makes the list <paramref name="count"/> long; new entries hold whatever an earlier use left.</summary>
    public Span<T> Resize(int count)
    {
        if (count > _items.Length)
        {
            Array.Resize(ref _items, Math.Max(count, _items.Length * 2));
        }
        Count = count;
        return Span;
    }

    /// <summary>Empties the list but keeps what it held until overwritten, for lists of objects owned elsewhere anyway.</summary>
    public void Forget() => Count = 0;

    /// <summary>Empties the list, letting go of any references it holds.</summary>
    public void Clear()
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            Array.Clear(_items, 0, Count);
        }
        Count = 0;
    }
}
