using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tavremond.Engine.Rendering.Triggers;

/// <summary>
/// The world's trigger volumes and which pairs overlap. A hidden behaviour kept across scene loads runs the
/// check in each fixed step; a pair that starts overlapping raises trigger-enter on both objects, a pair
/// that stops raises trigger-exit.
/// </summary>
/// <remarks>
/// <para>A step measures every volume once and compares it with the last step: only pairs with a volume that moved,
/// changed size or started or stopped taking part can change, so only those are tested. The volumes that changed are
/// tested against the others one by one when they are few, or all pairs are found with a sweep along x over the
/// volumes' widened bounding boxes when many changed (a field of units that all march). Which pairs touch is kept in
/// a matrix of bits by volume slot, so a crowd that stands still costs one measure per volume, however many of its
/// pairs touch.</para>
/// <para>Enters are raised in the order of the volumes' list (earlier volume first, then the later), then exits in that
/// order, as a walk over every pair raises them. A pair about to enter still needs both volumes to take part when its
/// turn comes; other changes that a handler makes are seen in the next step. Nothing is allocated in a steady step.</para>
/// </remarks>
internal sealed class TriggerSystem
{
    private const uint RenumberFrom = 0xF000_0000;

    private static readonly ConditionalWeakTable<World, TriggerSystem> s_systems = new();
    private readonly List<TriggerShape> _shapes = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly List<TriggerShape> _removedWhileStepping = new();
    private uint _nextOrder = 1;
    private int _slotCount;
    private bool _stepping;

    // By slot: the volume, its object, what the last step measured, and this step's measure.
    private Slot[] _slots = new Slot[64];

    // Bit j of row i: volumes i and j touch. Rows are _words long and kept symmetric.
    private ulong[] _touching = new ulong[64];
    private int _words = 1;
    private int _touchingCount;

    // This step's volumes that take part, those that changed, and the work lists of the sweep.
    private int[] _taking = new int[64];
    private int[] _changed = new int[64];
    private int[] _sweep = new int[64];
    private float[] _sweepKeys = new float[64];
    private int[] _unbounded = new int[8];
    private int _takingCount;
    private int _changedCount;

    private Change[] _enters = new Change[16];
    private int _enterCount;
    private Change[] _exits = new Change[16];
    private int _exitCount;

    public static TriggerSystem For(World world) => s_systems.GetValue(world, static w =>
    {
        var system = new TriggerSystem();
        var holder = new SceneObject("TriggerSystem", w);
        holder.KeepAcrossLoads();
        holder.AddComponent<Stepper>().System = system;
        return system;
    });

    public void Add(TriggerShape shape)
    {
        if (_nextOrder == uint.MaxValue && !_stepping)
            Renumber();
        shape.TriggerOrder = _nextOrder++;
        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slotCount++;
        if (slot >= _slots.Length)
            Grow();
        shape.TriggerSlot = slot;
        _slots[slot] = new Slot { Shape = shape, Object = shape.SceneObject };
        _shapes.Add(shape);
    }

    /// <summary>Forgets the volume; its pairs end without an exit.</summary>
    public void Remove(TriggerShape shape)
    {
        if (!_shapes.Remove(shape))
            return;
        shape.TriggerOrder = 0;
        // While a step raises its events it reads the pairs; the volume's go when it is done.
        if (_stepping)
            _removedWhileStepping.Add(shape);
        else
            Release(shape.TriggerSlot);
    }

    public void Step()
    {
        if (_nextOrder > RenumberFrom)
            Renumber();
        _stepping = true;
        try
        {
            if (MeasureAll() > 0)
            {
                FindChanges();
                RaiseChanges();
            }
        }
        finally
        {
            _stepping = false;
            foreach (var shape in _removedWhileStepping)
                Release(shape.TriggerSlot);
            _removedWhileStepping.Clear();
        }
    }

    /// <summary>Measures every volume; returns how many changed since the last step.</summary>
    private int MeasureAll()
    {
        int count = _shapes.Count;
        if (_taking.Length < count)
        {
            int size = Math.Max(count, _taking.Length * 2);
            _taking = new int[size];
            _changed = new int[size];
            _sweep = new int[size];
            _sweepKeys = new float[size];
        }
        int taking = 0;
        int changed = 0;
        for (int i = 0; i < count; i++)
        {
            var shape = _shapes[i];
            ref var slot = ref _slots[shape.TriggerSlot];
            bool takes = shape.Takes;
            slot.Takes = takes;
            if (takes)
            {
                slot.Volume = shape.Measure();
                _taking[taking++] = shape.TriggerSlot;
            }
            slot.Changed = !slot.Measured || takes != slot.TookPart || (takes && !slot.Volume.SameAs(slot.Previous));
            if (slot.Changed)
                _changed[changed++] = shape.TriggerSlot;
            slot.Measured = true;
            slot.TookPart = takes;
            slot.Previous = slot.Volume;
        }
        _takingCount = taking;
        _changedCount = changed;
        return changed;
    }

    private void FindChanges()
    {
        var taking = _taking.AsSpan(0, _takingCount);
        var changed = _changed.AsSpan(0, _changedCount);
        // Testing the changed volumes one by one costs a test per volume each; a sweep costs a sort and a visit per
        // pair whose boxes meet, which the last step's touching pairs estimate.
        long oneByOne = (long)changed.Length * taking.Length;
        long sweep = taking.Length * (long)BitOperations.Log2((uint)taking.Length + 1) * 4 + _touchingCount;
        if (oneByOne <= sweep)
            FindEntersOneByOne(taking, changed);
        else
            FindEntersBySweep(taking);
        FindExits(changed);
        Sort(_enters, ref _enterCount);
        Sort(_exits, ref _exitCount);
    }

    private void FindEntersOneByOne(ReadOnlySpan<int> taking, ReadOnlySpan<int> changed)
    {
        var slots = _slots;
        foreach (int a in changed)
        {
            if (!slots[a].Takes)
                continue;
            foreach (int b in taking)
            {
                if (a != b)
                    TryEnter(a, b);
            }
        }
    }

    private void FindEntersBySweep(ReadOnlySpan<int> taking)
    {
        var slots = _slots;
        int swept = 0;
        int unbounded = 0;
        foreach (int index in taking)
        {
            if (slots[index].Volume.HasBounds)
            {
                _sweep[swept] = index;
                _sweepKeys[swept] = slots[index].Volume.MinX;
                swept++;
            }
            else
            {
                if (unbounded == _unbounded.Length)
                    Array.Resize(ref _unbounded, unbounded * 2);
                _unbounded[unbounded++] = index;
            }
        }
        var sweep = _sweep.AsSpan(0, swept);
        _sweepKeys.AsSpan(0, swept).Sort(sweep);
        for (int s = 0; s < sweep.Length; s++)
        {
            int a = sweep[s];
            float maxX = slots[a].Volume.MaxX;
            for (int t = s + 1; t < sweep.Length; t++)
            {
                int b = sweep[t];
                if (slots[b].Volume.MinX > maxX)
                    break;
                if (slots[a].Changed || slots[b].Changed)
                    TryEnter(a, b);
            }
        }
        // A volume without bounds cannot be placed on the axis; it is tested against every other one.
        for (int u = 0; u < unbounded; u++)
        {
            int a = _unbounded[u];
            foreach (int b in taking)
            {
                if (a != b && (slots[a].Changed || slots[b].Changed))
                    TryEnter(a, b);
            }
        }
    }

    private void TryEnter(int a, int b)
    {
        ref readonly var x = ref _slots[a];
        ref readonly var y = ref _slots[b];
        if (Touching(a, b) || x.Object == y.Object)
            return;
        if (x.Volume.HasBounds && y.Volume.HasBounds && !x.Volume.BoundsMeet(y.Volume))
            return;
        if (x.Volume.Overlaps(y.Volume))
            Note(ref _enters, ref _enterCount, x.Shape, y.Shape);
    }

    // Pairs of a changed volume that touched and no longer overlap, or whose volumes no longer both take part.
    private void FindExits(ReadOnlySpan<int> changed)
    {
        var slots = _slots;
        foreach (int a in changed)
        {
            int row = a * _words;
            for (int w = 0; w < _words; w++)
            {
                ulong bits = _touching[row + w];
                while (bits != 0)
                {
                    int b = w * 64 + BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    ref readonly var x = ref slots[a];
                    ref readonly var y = ref slots[b];
                    if (!x.Takes || !y.Takes || !x.Volume.Overlaps(y.Volume))
                        Note(ref _exits, ref _exitCount, x.Shape, y.Shape);
                }
            }
        }
    }

    private void RaiseChanges()
    {
        for (int i = 0; i < _enterCount; i++)
        {
            var pair = _enters[i];
            if (!pair.A.Takes || !pair.B.Takes)
                continue;
            SetTouching(pair.A.TriggerSlot, pair.B.TriggerSlot, true);
            RaiseEnter(pair.A, pair.B);
            RaiseEnter(pair.B, pair.A);
        }
        for (int i = 0; i < _exitCount; i++)
        {
            var pair = _exits[i];
            // A volume removed by a handler of this step leaves without an exit, as one removed between steps does.
            if (pair.A.TriggerOrder == 0 || pair.B.TriggerOrder == 0)
                continue;
            SetTouching(pair.A.TriggerSlot, pair.B.TriggerSlot, false);
            RaiseExit(pair.A, pair.B);
            RaiseExit(pair.B, pair.A);
        }
        _enters.AsSpan(0, _enterCount).Clear();
        _enterCount = 0;
        _exits.AsSpan(0, _exitCount).Clear();
        _exitCount = 0;
    }

    private static void Note(ref Change[] changes, ref int count, TriggerShape a, TriggerShape b)
    {
        if (count == changes.Length)
            Array.Resize(ref changes, count * 2);
        changes[count++] = a.TriggerOrder < b.TriggerOrder ? new Change(a, b) : new Change(b, a);
    }

    // In list order; a pair of two changed volumes is found from both, and kept once.
    private static void Sort(Change[] changes, ref int count)
    {
        if (count < 2)
            return;
        var span = changes.AsSpan(0, count);
        span.Sort(default(ChangeOrder));
        int kept = 1;
        for (int i = 1; i < span.Length; i++)
        {
            if (span[i].Key != span[kept - 1].Key)
                span[kept++] = span[i];
        }
        span[kept..].Clear();
        count = kept;
    }

    private bool Touching(int a, int b) => (_touching[a * _words + (b >> 6)] & (1UL << (b & 63))) != 0;

    private void SetTouching(int a, int b, bool touching)
    {
        if (Touching(a, b) == touching)
            return;
        _touching[a * _words + (b >> 6)] ^= 1UL << (b & 63);
        _touching[b * _words + (a >> 6)] ^= 1UL << (a & 63);
        _touchingCount += touching ? 1 : -1;
    }

    private void Release(int slot)
    {
        int row = slot * _words;
        for (int w = 0; w < _words; w++)
        {
            ulong bits = _touching[row + w];
            while (bits != 0)
            {
                int other = w * 64 + BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                SetTouching(slot, other, false);
            }
        }
        _slots[slot] = default;
        _freeSlots.Push(slot);
    }

    // Doubles the slots; the matrix is copied row by row into its wider rows.
    private void Grow()
    {
        int rows = _slots.Length;
        int capacity = rows * 2;
        Array.Resize(ref _slots, capacity);
        int words = capacity / 64;
        var touching = new ulong[capacity * words];
        for (int row = 0; row < rows; row++)
            _touching.AsSpan(row * _words, _words).CopyTo(touching.AsSpan(row * words));
        _touching = touching;
        _words = words;
    }

    // After billions of volumes have come and gone the numbers start again from 1, in list order, between steps.
    private void Renumber()
    {
        _nextOrder = 1;
        foreach (var shape in _shapes)
            shape.TriggerOrder = _nextOrder++;
    }

    private static void RaiseEnter(TriggerShape at, TriggerShape other)
    {
        var components = at.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ITriggerHandler handler && Listens(components[i]))
            {
                try
                {
                    handler.OnTriggerEnter(other);
                }
                catch (Exception ex)
                {
                    Diagnostics.EngineLog.Exception(ex);
                }
            }
        }
    }

    private static void RaiseExit(TriggerShape at, TriggerShape other)
    {
        var components = at.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ITriggerExitHandler handler && Listens(components[i]))
            {
                try
                {
                    handler.OnTriggerExit(other);
                }
                catch (Exception ex)
                {
                    Diagnostics.EngineLog.Exception(ex);
                }
            }
        }
    }

    private static bool Listens(Component component) => component.IsAlive && (component is not Behaviour b || b.IsActiveAndEnabled);

    private struct Slot
    {
        public TriggerShape Shape;
        public SceneObject Object;
        public TriggerVolume Volume;
        public TriggerVolume Previous;
        public bool Takes;
        public bool TookPart;
        public bool Measured;
        public bool Changed;
    }

    /// <summary>Two volumes, the earlier one in the list first; the key orders pairs as a walk over the list meets them.</summary>
    private readonly struct Change(TriggerShape a, TriggerShape b)
    {
        public readonly TriggerShape A = a;
        public readonly TriggerShape B = b;
        public readonly ulong Key = ((ulong)a.TriggerOrder << 32) | b.TriggerOrder;
    }

    private readonly struct ChangeOrder : IComparer<Change>
    {
        public int Compare(Change x, Change y) => x.Key.CompareTo(y.Key);
    }

    private sealed class Stepper : Behaviour
    {
        public TriggerSystem? System { get; set; }

        protected internal override void OnFixedStep() => System?.Step();
    }
}
