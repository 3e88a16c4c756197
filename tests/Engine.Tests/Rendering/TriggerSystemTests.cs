using System.Numerics;
using Tavremond.Engine.Rendering.Triggers;

namespace Tavremond.Engine.Tests.Rendering;

/// <summary>
/// The trigger system against a walk over every pair of volumes in list order with the shapes' own overlap test:
/// fields of boxes and circles that move, turn off and on, are destroyed and added, step after step, must hear the
/// same enters and exits in the same order.
/// </summary>
public sealed class TriggerSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _heard = new();

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Behaviour, ITriggerHandler, ITriggerExitHandler
    {
        public List<string> Log = null!;

        public void OnTriggerEnter(TriggerShape other) => Log.Add($"enter {Name} {other.Name}");

        public void OnTriggerExit(TriggerShape other) => Log.Add($"exit {Name} {other.Name}");
    }

    /// <summary>The pairs every-pair walk would find and the events it would raise, from the state before a step.</summary>
    private sealed class Reference
    {
        private readonly HashSet<(TriggerShape, TriggerShape)> _touching = new();

        public List<string> Step(IReadOnlyList<TriggerShape> shapes)
        {
            var heard = new List<string>();
            var ended = new List<(TriggerShape, TriggerShape)>();
            for (int i = 0; i < shapes.Count; i++)
            {
                for (int j = i + 1; j < shapes.Count; j++)
                {
                    var (a, b) = (shapes[i], shapes[j]);
                    if (a.SceneObject == b.SceneObject)
                        continue;
                    bool now = a.Takes && b.Takes && a.Overlaps(b);
                    if (now && _touching.Add((a, b)))
                    {
                        Hear(heard, "enter", a, b);
                        Hear(heard, "enter", b, a);
                    }
                    else if (!now && _touching.Contains((a, b)))
                    {
                        ended.Add((a, b));
                    }
                }
            }
            foreach (var (a, b) in ended)
            {
                _touching.Remove((a, b));
                Hear(heard, "exit", a, b);
                Hear(heard, "exit", b, a);
            }
            return heard;
        }

        public void Removed(TriggerShape shape) => _touching.RemoveWhere(p => p.Item1 == shape || p.Item2 == shape);

        private static void Hear(List<string> heard, string what, TriggerShape at, TriggerShape other)
        {
            if (at.SceneObject.GetComponent<Recorder>() is { IsActiveAndEnabled: true })
                heard.Add($"{what} {at.Name} {other.Name}");
        }
    }

    public static TheoryData<int, int, bool, int> Fields => new()
    {
        // seed, volumes, on a half-unit grid (so that many edges touch exactly), one in how many changes a step
        { 1, 12, false, 2 },
        { 2, 60, false, 2 },
        { 3, 60, true, 2 },
        { 4, 150, true, 2 },
        { 5, 150, false, 2 },
        { 6, 150, true, 40 },
        { 7, 300, false, 100 },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Steps_raise_the_enters_and_exits_of_a_walk_over_every_pair_in_the_same_order(int seed, int count, bool grid, int changeOdds)
    {
        var random = new Random(seed);
        var system = TriggerSystem.For(_host.World);
        var shapes = new List<TriggerShape>();
        var reference = new Reference();
        var parent = new SceneObject("Scaled");
        parent.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1);
        int made = 0;
        int events = 0;

        float Coordinate() => grid ? random.Next(-12, 13) * 0.5f : random.NextSingle() * 12 - 6;

        void Make()
        {
            var obj = new SceneObject("v" + made++);
            if (random.Next(5) == 0)
                obj.Transform.SetParent(parent.Transform, keepWorldPosition: false);
            obj.Transform.Position = new Vector3(Coordinate(), Coordinate(), 0);
            obj.AddComponent<Recorder>().Log = _heard;
            // Some objects carry two volumes, which never pair with each other.
            for (int n = random.Next(6) == 0 ? 2 : 1; n > 0; n--)
            {
                TriggerShape shape;
                if (random.Next(2) == 0)
                {
                    var box = obj.AddComponent<BoxTrigger>();
                    box.Size = grid ? new Vector2(1, 1) : new Vector2(random.NextSingle() * 2, random.NextSingle() * 2);
                    shape = box;
                }
                else
                {
                    var circle = obj.AddComponent<CircleTrigger>();
                    circle.Radius = grid ? 0.5f : random.NextSingle() - 0.1f;
                    shape = circle;
                }
                shape.Offset = random.Next(4) == 0 ? new Vector2(0.25f, -0.5f) : Vector2.Zero;
                shapes.Add(shape);
            }
        }

        for (int i = 0; i < count; i++)
            Make();
        for (int step = 0; step < 40; step++)
        {
            foreach (var shape in shapes)
            {
                var roll = random.Next(10 * changeOdds);
                if (roll < 8)
                    shape.Transform.Position = new Vector3(Coordinate(), Coordinate(), 0);
                else if (roll == 8)
                    shape.Enabled = !shape.Enabled;
                else if (roll == 9 && shape.SceneObject.Transform.Parent is null)
                    shape.SceneObject.SetActive(!shape.SceneObject.ActiveSelf);
            }
            if (step % 5 == 4)
            {
                // One object destroyed: its pairs end in this step (its own recorder is gone), and it leaves at the
                // end of the frame; one made.
                var doomed = shapes[random.Next(shapes.Count)].SceneObject;
                EngineObject.Destroy(doomed);
                Make();
            }

            var expected = reference.Step(shapes);
            events += expected.Count;
            _heard.Clear();
            system.Step();
            Assert.Equal(expected, _heard);

            _host.Step(0f);
            foreach (var gone in shapes.Where(s => !s.IsAlive).ToList())
            {
                reference.Removed(gone);
                shapes.Remove(gone);
            }
        }
        // The fields are dense enough that every run has pairs starting and ending.
        Assert.True(events > count, $"only {events} events");
    }

    [Fact]
    public void A_volume_whose_bounds_are_not_numbers_is_still_tested_against_every_other()
    {
        // An endless box centred at infinity covers every finite point, as the shapes' own test says.
        var far = new SceneObject("far");
        far.Transform.Position = new Vector3(float.PositiveInfinity, 0, 0);
        far.AddComponent<BoxTrigger>().Size = new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        far.AddComponent<Recorder>().Log = _heard;
        var near = new SceneObject("near");
        near.AddComponent<BoxTrigger>();
        near.AddComponent<Recorder>().Log = _heard;
        Assert.True(far.GetComponent<BoxTrigger>()!.Overlaps(near.GetComponent<BoxTrigger>()!));

        TriggerSystem.For(_host.World).Step();
        Assert.Equal(["enter far near", "enter near far"], _heard);
    }
}
