using System.Runtime.CompilerServices;

namespace Tavremond.Engine.Rendering.Triggers;

/// <summary>
/// The world's trigger volumes and which pairs overlap. A hidden behaviour kept across scene loads runs the
/// check in each fixed step; a pair that starts overlapping raises trigger-enter on both objects, a pair
/// that stops raises trigger-exit.
/// </summary>
/// <remarks>
/// A step measures every volume that takes part once, sorts them along x and tests only the pairs whose widened
/// bounding boxes meet (sweep and prune), so a field of units spread along a lane costs about one test per unit and
/// neighbour rather than one per pair. The pairs found are put in the order of the volumes' list, earlier volume
/// first, and compared with the last step's: enters are raised in that order, then exits in that order, as a walk
/// over every pair would raise them. Nothing is allocated in a steady step.
/// </remarks>
internal sealed class TriggerSystem
{
    private static readonly ConditionalWeakTable<World, TriggerSystem> s_systems = new();
    private readonly List<TriggerShape> _shapes = new();
    private const uint RenumberFrom = 0xF000_0000;
    private uint _nextOrder = 1;

    // This step's volumes in list order, then their indices sorted along x; volumes without bounds apart.
    private Measured[] _measured = new Measured[16];
    private int[] _sweep = new int[16];
    private float[] _sweepKeys = new float[16];
    private int[] _unbounded = new int[4];

    // Overlapping pairs ordered by key: the pairs of the last step, and those found in this one.
    private Pair[] _touching = new Pair[16];
    private int _touchingCount;
    private Pair[] _found = new Pair[16];
    private int _foundCount;
    private Pair[] _spare = new Pair[16];
    private Pair[] _ended = new Pair[16];
    private bool _removedWhileStepping;
    private bool _stepping;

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
        _shapes.Add(shape);
    }

    public void Remove(TriggerShape shape)
    {
        if (!_shapes.Remove(shape))
            return;
        shape.TriggerOrder = 0;
        // While a step raises its events it reads the pair lists; the pairs go when it is done.
        if (_stepping)
            _removedWhileStepping = true;
        else
            RemovePairsOf(ref _touching, ref _touchingCount);
    }

    public void Step()
    {
        if (_nextOrder > RenumberFrom)
            Renumber();
        _stepping = true;
        try
        {
            FindOverlaps();
            RaiseChanges();
        }
        finally
        {
            _stepping = false;
        }
    }

    private void FindOverlaps()
    {
        int count = _shapes.Count;
        if (_measured.Length < count)
        {
            int size = Math.Max(count, _measured.Length * 2);
            _measured = new Measured[size];
            _sweep = new int[size];
            _sweepKeys = new float[size];
        }
        var measured = _measured;
        int taking = 0;
        int swept = 0;
        int unbounded = 0;
        for (int i = 0; i < count; i++)
        {
            var shape = _shapes[i];
            if (!shape.Takes)
                continue;
            var volume = shape.Measure();
            measured[taking] = new Measured(shape, shape.SceneObject, volume);
            if (volume.HasBounds)
            {
                _sweep[swept] = taking;
                _sweepKeys[swept] = volume.MinX;
                swept++;
            }
            else
            {
                if (unbounded == _unbounded.Length)
                    Array.Resize(ref _unbounded, unbounded * 2);
                _unbounded[unbounded++] = taking;
            }
            taking++;
        }

        _foundCount = 0;
        var sweep = _sweep.AsSpan(0, swept);
        _sweepKeys.AsSpan(0, swept).Sort(sweep);
        for (int s = 0; s < sweep.Length; s++)
        {
            ref readonly var a = ref measured[sweep[s]];
            float maxX = a.Volume.MaxX;
            for (int t = s + 1; t < sweep.Length; t++)
            {
                ref readonly var b = ref measured[sweep[t]];
                if (b.Volume.MinX > maxX)
                    break;
                if (a.Volume.BoundsMeet(b.Volume))
                    TestPair(a, b);
            }
        }
        // A volume without bounds is tested against every other one, as the shapes themselves would be.
        for (int u = 0; u < unbounded; u++)
        {
            int index = _unbounded[u];
            for (int other = 0; other < taking; other++)
            {
                if (other != index && (measured[other].Volume.HasBounds || other > index))
                    TestPair(measured[index], measured[other]);
            }
        }
        _found.AsSpan(0, _foundCount).Sort(default(PairOrder));
        measured.AsSpan(0, taking).Clear();
    }

    private void TestPair(in Measured a, in Measured b)
    {
        if (a.Object == b.Object || !a.Volume.Overlaps(b.Volume))
            return;
        if (_foundCount == _found.Length)
            Array.Resize(ref _found, _foundCount * 2);
        _found[_foundCount++] = a.Shape.TriggerOrder < b.Shape.TriggerOrder ? new Pair(a.Shape, b.Shape) : new Pair(b.Shape, a.Shape);
    }

    /// <summary>
    /// Merges this step's pairs with the last step's. A pair found again, or new, still needs both volumes to take
    /// part when its turn comes, since an earlier handler of this step may have disabled or destroyed one.
    /// </summary>
    private void RaiseChanges()
    {
        var found = _found;
        int foundCount = _foundCount;
        var previous = _touching;
        int previousCount = _touchingCount;
        // The last step's list is read while the new one is written into the spare array.
        if (_spare.Length < foundCount)
            _spare = new Pair[Math.Max(foundCount, _spare.Length * 2)];
        if (_ended.Length < previousCount)
            _ended = new Pair[Math.Max(previousCount, _ended.Length * 2)];
        var next = _spare;
        var ended = _ended;
        int nextCount = 0;
        int endedCount = 0;
        int f = 0;
        int p = 0;
        while (f < foundCount || p < previousCount)
        {
            int order = f == foundCount ? 1 : p == previousCount ? -1 : found[f].Key.CompareTo(previous[p].Key);
            if (order > 0)
            {
                // Touching before, not now.
                ended[endedCount++] = previous[p++];
                continue;
            }
            var pair = found[f++];
            bool wasTouching = order == 0;
            if (wasTouching)
                p++;
            if (!pair.A.Takes || !pair.B.Takes)
            {
                if (wasTouching)
                    ended[endedCount++] = pair;
                continue;
            }
            next[nextCount++] = pair;
            if (!wasTouching)
            {
                RaiseEnter(pair.A, pair.B);
                RaiseEnter(pair.B, pair.A);
            }
        }
        found.AsSpan(0, foundCount).Clear();
        _foundCount = 0;
        previous.AsSpan(0, previousCount).Clear();
        _spare = previous;
        _touching = next;
        _touchingCount = nextCount;

        for (int i = 0; i < endedCount; i++)
        {
            // A volume removed by a handler of this step has left without an exit, as one removed between steps does.
            if (ended[i].A.TriggerOrder == 0 || ended[i].B.TriggerOrder == 0)
                continue;
            RaiseExit(ended[i].A, ended[i].B);
            RaiseExit(ended[i].B, ended[i].A);
        }
        ended.AsSpan(0, endedCount).Clear();
        if (_removedWhileStepping)
        {
            _removedWhileStepping = false;
            RemovePairsOf(ref _touching, ref _touchingCount);
        }
    }

    // Drops the pairs of volumes that have left the system, keeping the order of the rest.
    private static void RemovePairsOf(ref Pair[] pairs, ref int count)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (pairs[i].A.TriggerOrder != 0 && pairs[i].B.TriggerOrder != 0)
                pairs[kept++] = pairs[i];
        }
        pairs.AsSpan(kept, count - kept).Clear();
        count = kept;
    }

    // After billions of volumes have come and gone the numbers start again from 1, in list order, between steps.
    private void Renumber()
    {
        _nextOrder = 1;
        foreach (var shape in _shapes)
            shape.TriggerOrder = _nextOrder++;
        for (int i = 0; i < _touchingCount; i++)
            _touching[i] = new Pair(_touching[i].A, _touching[i].B);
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

    private readonly struct Measured(TriggerShape shape, SceneObject obj, TriggerVolume volume)
    {
        public readonly TriggerShape Shape = shape;
        public readonly SceneObject Object = obj;
        public readonly TriggerVolume Volume = volume;
    }

    /// <summary>Two volumes, the earlier one in the list first; the key orders pairs as a walk over the list meets them.</summary>
    private readonly struct Pair(TriggerShape a, TriggerShape b)
    {
        public readonly TriggerShape A = a;
        public readonly TriggerShape B = b;
        public readonly ulong Key = ((ulong)a.TriggerOrder << 32) | b.TriggerOrder;
    }

    private readonly struct PairOrder : IComparer<Pair>
    {
        public int Compare(Pair x, Pair y) => x.Key.CompareTo(y.Key);
    }

    private sealed class Stepper : Behaviour
    {
        public TriggerSystem? System { get; set; }

        protected internal override void OnFixedStep() => System?.Step();
    }
}
