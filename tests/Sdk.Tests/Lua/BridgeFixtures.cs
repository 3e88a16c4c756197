namespace BridgeFixtures
{
    public enum Color
    {
        Red,
        Green,
        Blue,
    }

    public struct Vector3(float x, float y, float z)
    {
        public float x = x;
        public float y = y;
        public float z = z;

        public readonly float Length() => MathF.Sqrt((x * x) + (y * y) + (z * z));
    }

    public static class Statics
    {
        public const int Limit = 10;

        public static int Total;

        public static string Label { get; set; } = "start";

        public static string Describe(int value) => "int " + value;

        public static string Describe(double value) => "double " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public static string Describe(string value) => "string " + value;

        public static string Describe(Color color) => "color " + color;

        public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

        public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

        public static int Sum(params int[] values) => values.Sum();

        public static string Format(string format, params object?[]? values) =>
            string.Format(System.Globalization.CultureInfo.InvariantCulture, format, values ?? []);

        public static string Join(string separator, int count = 2) => string.Join(separator, Enumerable.Repeat("x", count));

        public static int Apply(Func<int, int> f, int value) => f(value);

        public static void Each(IEnumerable<string> items, Action<string> visit)
        {
            foreach (var item in items)
            {
                visit(item);
            }
        }

        public static Func<int, int> MakeAdder(int n) => x => x + n;

        public static byte[] MakeBytes(int count) => new byte[count];

        public static int SumBytes(byte[] bytes) => bytes.Sum(b => b);

        public static byte[] Same(byte[] bytes) => bytes;

        public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

        public static string NameOf(Type type) => type.Name;

        public static string NamesOf(params Type[] types) => string.Join(",", types.Select(t => t.Name));

        public static List<int> Numbers() => [1, 2, 3];

        public static Dictionary<string, int> Scores() => new() { ["a"] = 1, ["b"] = 2 };

        public static void Fail(string message) => throw new InvalidOperationException(message);

        public static System.Reflection.MethodInfo Reflect() => typeof(Statics).GetMethod(nameof(Fail))!;

        public static System.Reflection.MethodInfo[] ReflectAll() => typeof(Statics).GetMethods();
    }

    public sealed class Unit
    {
        public int hp = 100;

        public Unit()
        {
        }

        public Unit(string name) => Name = name;

        public string Name { get; set; } = "unit";

        public string ReadOnlyTag => "tag";

        public Action<string>? OnDone { get; set; }

        public Vector3 Position { get; set; }

        public int Hit(int damage) => hp -= damage;

        public void Finish() => OnDone?.Invoke(Name + " done");

        public Unit Self() => this;

        public class Part
        {
            public string Kind => "part";
        }
    }
}

namespace BridgeFixtures.Hidden
{
    public static class Secret
    {
        public static string Value => "hidden";
    }
}

namespace AssetBundles
{
    public sealed class BundleRegistry
    {
        public static BundleRegistry Instance { get; } = new();

        public List<string> Loaded { get; } = [];

        public void Load(string name) => Loaded.Add(name);
    }
}

namespace BridgeFixtures
{
    public delegate void Callback<T>(T arg);

    public delegate string Formatter(int a, int b, int c, int d, int e);

    public static class Events
    {
        public static Callback<int>? OnScore { get; set; }

        public static void Score(int points) => OnScore?.Invoke(points);
    }
}

namespace BridgeFixtures
{
    /// <summary>A base class generic over its derived class, as singletons are written.</summary>
    public abstract class Single<T>
        where T : Single<T>, new()
    {
        private static T? s_instance;

        public static int Made;

        public static T Instance => s_instance ??= Create();

        public static string Tag { get; set; } = "base";

        public static string Describe(int n) => typeof(T).Name + " " + n;

        public static void Reset() => s_instance = null;

        private static T Create()
        {
            Made++;
            return new T();
        }
    }

    public sealed class Counter : Single<Counter>
    {
        public int Count { get; set; }

        public static string Own => "own";
    }

    /// <summary>A derived class that hides one of its base's statics.</summary>
    public sealed class Renamed : Single<Renamed>
    {
        public static new string Tag => "renamed";
    }
}
