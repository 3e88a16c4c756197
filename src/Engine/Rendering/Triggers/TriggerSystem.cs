using System.Runtime.CompilerServices;

namespace Tavremond.Engine.Rendering.Triggers;

/// <summary>
/// The world's trigger volumes and which pairs overlap. A hidden behaviour kept across scene loads runs the
/// check in each fixed step; a pair that starts overlapping raises trigger-enter on both objects, a pair
/// that stops raises trigger-exit.
/// </summary>
internal sealed class TriggerSystem
{
    private static readonly ConditionalWeakTable<World, TriggerSystem> s_systems = new();
    private readonly List<TriggerShape> _shapes = new();
    private readonly HashSet<(TriggerShape, TriggerShape)> _touching = new();
    private readonly List<(TriggerShape, TriggerShape)> _ended = new();

    public static TriggerSystem For(World world) => s_systems.GetValue(world, static w =>
    {
        var system = new TriggerSystem();
        var holder = new SceneObject("TriggerSystem", w);
        holder.KeepAcrossLoads();
        holder.AddComponent<Stepper>().System = system;
        return system;
    });

    public void Add(TriggerShape shape) => _shapes.Add(shape);

    public void Remove(TriggerShape shape)
    {
        _shapes.Remove(shape);
        _touching.RemoveWhere(p => p.Item1 == shape || p.Item2 == shape);
    }

    public void Step()
    {
        for (int i = 0; i < _shapes.Count; i++)
        {
            for (int j = i + 1; j < _shapes.Count; j++)
            {
                var a = _shapes[i];
                var b = _shapes[j];
                if (a.SceneObject == b.SceneObject)
                    continue;
                bool now = a.Takes && b.Takes && a.Overlaps(b);
                var pair = (a, b);
                if (now && _touching.Add(pair))
                {
                    Raise<ITriggerHandler>(a, b, static (h, o) => h.OnTriggerEnter(o));
                    Raise<ITriggerHandler>(b, a, static (h, o) => h.OnTriggerEnter(o));
                }
                else if (!now && _touching.Contains(pair))
                {
                    _ended.Add(pair);
                }
            }
        }
        foreach (var (a, b) in _ended)
        {
            _touching.Remove((a, b));
            Raise<ITriggerExitHandler>(a, b, static (h, o) => h.OnTriggerExit(o));
            Raise<ITriggerExitHandler>(b, a, static (h, o) => h.OnTriggerExit(o));
        }
        _ended.Clear();
    }

    private static void Raise<T>(TriggerShape at, TriggerShape other, Action<T, TriggerShape> call) where T : class
    {
        var components = at.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsAlive && (components[i] is not Behaviour b || b.IsActiveAndEnabled))
                Guard.Run(handler, h => call(h, other));
        }
    }

    private sealed class Stepper : Behaviour
    {
        public TriggerSystem? System { get; set; }

        protected internal override void OnFixedStep() => System?.Step();
    }
}
