using Tavremond.Engine;
using Tavremond.Engine.Input;
using Tavremond.Sdk.Lua;

namespace Tavremond.Shell.Tests.ui;

/// <summary>The keyboard as the scripts see it through the shell's directly bound key calls.</summary>
public sealed class KeyInputTests : IDisposable
{
    private readonly Presentation _presentation = new();
    private readonly HeadlessHost _host;
    private readonly LuaEnvironment _lua = new();
    private readonly List<string> _seen = new();

    public KeyInputTests()
    {
        _host = new HeadlessHost(_presentation);
        ScriptExposure.Expose(_lua);
        _lua.DoString(
            """
            local K, Key = CS.KeyInput, CS.Tavremond.Engine.Input.Key
            function Probe()
              return string.format("%s %s %s", K.WasPressed(Key.Escape), K.IsHeld(Key.Escape), K.WasReleased(Key.Escape))
            end
            """);
        new SceneObject("Probe").AddComponent<ProbeBehaviour>().Frame = () => _seen.Add((string)_lua.DoString("return Probe()")[0]!);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    private sealed class ProbeBehaviour : Behaviour
    {
        public Action? Frame { get; set; }

        protected override void OnFrame() => Frame?.Invoke();
    }

    [Fact]
    public void A_script_sees_a_tap_for_one_frame_and_a_held_key_from_its_press_to_its_release()
    {
        _host.Step();
        _presentation.InputState.Tap(Key.Escape);
        _host.Step();
        _host.Step();
        _presentation.InputState.ClearKeyEdges();
        _presentation.InputState.SetKey(Key.Escape, true);
        _host.Step();
        _presentation.InputState.ClearKeyEdges();
        _host.Step();
        _presentation.InputState.ClearKeyEdges();
        _presentation.InputState.SetKey(Key.Escape, false);
        _host.Step();

        Assert.Equal(
            ["false false false", "true false false", "false false false", "true true false", "false true false", "false false true"],
            _seen);
    }

    [Fact]
    public void Without_an_input_stage_no_key_is_down_and_a_bad_key_is_a_lua_error()
    {
        using var bare = new HeadlessHost();
        bare.World.MakeCurrent();
        Assert.Equal("false false false", _lua.DoString("return Probe()")[0]);
        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString("return CS.KeyInput.WasPressed('Escape')"));
        Assert.Contains("bad argument #1 to 'WasPressed'", error.Message, StringComparison.Ordinal);
    }
}
