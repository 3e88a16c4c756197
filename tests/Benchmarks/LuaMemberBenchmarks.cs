using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using battle;
using Tavremond.Sdk.Lua;

namespace Tavremond.Benchmarks;

/// <summary>
/// Scripts reading and writing the four integer fields of a battle frame, and calling a per-frame method, in
/// a Lua loop: through the reflection bridge, through the shell's direct bindings, and on a plain Lua table
/// with the same fields (the baseline). Figures are per field access (per call for the method).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class LuaMemberBenchmarks
{
    private const int Loops = 1000;
    private const int FieldAccesses = Loops * 4;

    private const string Script = """
        local frame, client = benchFrame, benchClient
        local tableFrame = { time = 1, server_from_slot = 2, server_to_slot = 3, server_curr_frame = 4 }
        local tableClient = { UpdateNetwork = function(self) end }

        local function read(m, n)
          local s = 0
          for i = 1, n do
            s = s + m.time + m.server_from_slot + m.server_to_slot + m.server_curr_frame
          end
          return s
        end

        local function write(m, n)
          for i = 1, n do
            m.time = i; m.server_from_slot = i; m.server_to_slot = i; m.server_curr_frame = i
          end
        end

        local function pump(c, n)
          for i = 1, n do c:UpdateNetwork() end
        end

        ReadFrame = function(n) read(frame, n) end
        WriteFrame = function(n) write(frame, n) end
        PumpClient = function(n) pump(client, n) end
        ReadTable = function(n) read(tableFrame, n) end
        WriteTable = function(n) write(tableFrame, n) end
        PumpTable = function(n) pump(tableClient, n) end
        """;

    private readonly ntf_battle_frame_data _frame = new() { time = 1, server_from_slot = 2, server_to_slot = 3, server_curr_frame = 4 };
    private readonly BenchClient _client = new();
    private LuaEnvironment _reflected = null!;
    private LuaEnvironment _bound = null!;
    private Action<int> _readReflected = null!;
    private Action<int> _readBound = null!;
    private Action<int> _readTable = null!;
    private Action<int> _writeReflected = null!;
    private Action<int> _writeBound = null!;
    private Action<int> _writeTable = null!;
    private Action<int> _pumpReflected = null!;
    private Action<int> _pumpBound = null!;
    private Action<int> _pumpTable = null!;

    [GlobalSetup]
    public void Setup()
    {
        _reflected = Boot(bind: false);
        _bound = Boot(bind: true);
        (_readReflected, _writeReflected, _pumpReflected) = LoopsOf(_reflected, "Frame", "Client");
        (_readBound, _writeBound, _pumpBound) = LoopsOf(_bound, "Frame", "Client");
        (_readTable, _writeTable, _pumpTable) = LoopsOf(_bound, "Table", "Table");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _reflected.Dispose();
        _bound.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FieldAccesses)]
    [BenchmarkCategory("Read")]
    public void ReadLuaTable() => _readTable(Loops);

    [Benchmark(OperationsPerInvoke = FieldAccesses)]
    [BenchmarkCategory("Read")]
    public void ReadReflection() => _readReflected(Loops);

    [Benchmark(OperationsPerInvoke = FieldAccesses)]
    [BenchmarkCategory("Read")]
    public void ReadBinding() => _readBound(Loops);

    [Benchmark(Baseline = true, OperationsPerInvoke = FieldAccesses)]
    [BenchmarkCategory("Write")]
    public void WriteLuaTable() => _writeTable(Loops);

    [Benchmark(OperationsPerInvoke = FieldAccesses)]
    [BenchmarkCategory("Write")]
    public void WriteReflection() => _writeReflected(Loops);

    [Benchmark(OperationsPerInvoke = FieldAccesses)]
    [BenchmarkCategory("Write")]
    public void WriteBinding() => _writeBound(Loops);

    [Benchmark(Baseline = true, OperationsPerInvoke = Loops)]
    [BenchmarkCategory("Method")]
    public void MethodLuaTable() => _pumpTable(Loops);

    [Benchmark(OperationsPerInvoke = Loops)]
    [BenchmarkCategory("Method")]
    public void MethodReflection() => _pumpReflected(Loops);

    [Benchmark(OperationsPerInvoke = Loops)]
    [BenchmarkCategory("Method")]
    public void MethodBinding() => _pumpBound(Loops);

    private LuaEnvironment Boot(bool bind)
    {
        var env = new LuaEnvironment();
        if (bind)
        {
            BattleBindings.Bind(env);
            BattleBindings.BindNetworkPump<BenchClient>(env, c => c.UpdateNetwork());
        }

        env.SetGlobal("benchFrame", _frame);
        env.SetGlobal("benchClient", _client);
        env.DoString(Script, "bench");
        return env;
    }

    private static (Action<int> Read, Action<int> Write, Action<int> Pump) LoopsOf(LuaEnvironment env, string messages, string client) =>
        (env.GetFunction<Action<int>>("Read" + messages)!, env.GetFunction<Action<int>>("Write" + messages)!, env.GetFunction<Action<int>>("Pump" + client)!);
}

/// <summary>Stands for the network client: a per-frame pump that does nothing.</summary>
public sealed class BenchClient
{
    public int Pumps { get; private set; }

    public void UpdateNetwork() => Pumps++;
}
