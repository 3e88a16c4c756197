using System.Collections;
using Tavremond.Engine;

namespace Tavremond.Shell.Tests;

public sealed class ScriptHelperTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData("a=1&b=2&a=3", "a=1;b=2")]
    [InlineData("flag&x=1=2", "x=1")]
    [InlineData("=v&k=", "=v;k=")]
    public void Query_text_is_read_first_value_wins(string info, string expected)
    {
        var table = DataUtils.HttpGetInfo(info)!;
        Assert.Equal(expected, string.Join(";", table.Select(kv => $"{kv.Key}={kv.Value}")));
    }

    [Fact]
    public void Text_and_byte_conversions()
    {
        Assert.Null(DataUtils.HttpGetInfo(""));
        Assert.Equal("中文", DataUtils.BytesToString(DataUtils.StringToUTFBytes("  中文\n")));
        var to = new byte[4];
        DataUtils.CopyBytes(to, 1, [1, 2, 3], 1, 2);
        Assert.Equal([0, 2, 3, 0], to);
        Assert.ThrowsAny<ArgumentException>(() => DataUtils.CopyBytes(to, 3, [1, 2, 3], 0, 3));
    }

    [Fact]
    public void Binary_writes_use_the_writers_encoding()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            writer.WriteInt(1);
            writer.WriteShort(-2);
            writer.WriteString("é");
            writer.WriteBool(true);
        }
        Assert.Equal([1, 0, 0, 0, 0xFE, 0xFF, 2, 0xC3, 0xA9, 1], stream.ToArray());
    }

    [Fact]
    public void Runtime_made_containers_and_callables()
    {
        var list = LuaHelper.CreateListInstance(typeof(int));
        list.Add(3);
        Assert.IsType<List<int>>(list);
        Assert.IsType<Dictionary<string, float>>(LuaHelper.CreateDictionaryInstance(typeof(string), typeof(float)));
        Assert.Equal(5, LuaHelper.CreateArrayInstance(typeof(byte), 5).Length);
        Assert.Equal(typeof(Callback<int, string, bool>), LuaHelper.MakeGenericCallbackType(typeof(int), typeof(string), typeof(bool)));
        Assert.Equal(typeof(Action), LuaHelper.MakeGenericActionType());

        var target = new Target();
        var action = (Action<int>)LuaHelper.CreateActionDelegate(target, "Hidden", typeof(int));
        action(4);
        var callback = (Callback<int>)LuaHelper.CreateCallbackDelegate(typeof(Target), "Static", typeof(int));
        callback(2);
        Assert.Equal(6, target.Sum + Target.StaticSum);

        var obj = new SceneObject("o");
        var runner = LuaHelper.AddMissingComponent(obj, typeof(CoroutineRunner));
        Assert.Same(runner, LuaHelper.AddMissingComponent(obj, typeof(CoroutineRunner)));
    }

    private sealed class Target
    {
        public static int StaticSum;
        public int Sum;
        private void Hidden(int v) => Sum += v;
        private static void Static(int v) => StaticSum = v;
    }

    [Fact]
    public void Callback_runs_after_a_nested_task_or_a_timed_wait()
    {
        var runner = new SceneObject("runner").AddComponent<CoroutineRunner>();
        var log = new List<string>();
        IEnumerator Nested()
        {
            yield return null;
            yield return null;
            log.Add($"nested done {_shell.World.Clock.FrameCount}");
        }
        runner.YieldAndCallback(Nested(), () => log.Add($"callback {_shell.World.Clock.FrameCount}"));
        runner.YieldAndCallback(new WaitSeconds(2f), () => log.Add($"timed {_shell.World.Clock.Time:F1}"));
        runner.YieldAndCallback(new WaitSeconds(0.1f), null);
        _shell.Host.Run(25, 0.1f);
        Assert.Equal(["nested done 2", "callback 2", "timed 2.0"], log);
    }
}
