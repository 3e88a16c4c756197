using System.Text;
using BridgeFixtures;
using CsCheck;
using Google.Protobuf;
using Tavremond.Sdk.Lua;
using Tavremond.Sdk.Lua.Modules;

namespace Tavremond.Sdk.Tests.Lua;

/// <summary>
/// Bounded random inputs for the modules and the bridge: every input gives a result or the component's own
/// Lua error, never another exception, a hang or an allocation out of proportion to the input. Each property
/// runs for about two seconds on one thread (a Lua state belongs to one thread).
/// </summary>
public sealed class FuzzTests : IDisposable
{
    private const int Seconds = 2;

    // What one call may take: managed bytes, and Lua bytes still held after a collection, per input byte
    // plus a fixed allowance (a decoded proto3 message carries every default of its type).
    private const long BytesPerInputByte = 512;
    private const long FixedAllowance = 2L * 1024 * 1024;

    // pb.load builds every loaded file again (here descriptor.proto and the game's schema) with the new ones.
    private const long LoadAllowance = 8L * 1024 * 1024;

    private readonly LuaEnvironment _env = new();

    public FuzzTests()
    {
        _env.AllowNamespace(typeof(Statics).Assembly, "BridgeFixtures");
        _env.AddBuildin("pb", LuaModules.OpenPb);
        _env.AddBuildin("rapidjson", LuaModules.OpenRapidJson);
        _env.SetGlobal("GAME", PbSchemas.Game());
        _env.SetGlobal("DESCRIPTOR", PbSchemas.Descriptor());
        _env.DoString(
            """
            pb = require('pb') json = require('rapidjson')
            assert(pb.load(GAME)) assert(pb.load(DESCRIPTOR))
            """);
    }

    public void Dispose() => _env.Dispose();

    private static readonly Gen<byte[]> s_unitBytes = Gen.Select(
        Gen.Int, Gen.String[0, 20], Gen.Int[-1000, 1000].Array[0, 8], Gen.Long, Gen.Double, Gen.Bool,
        (id, name, tags, big, ratio, alive) =>
        {
            var stream = new MemoryStream();
            var output = new CodedOutputStream(stream);
            output.WriteTag(1, WireFormat.WireType.Varint);
            output.WriteInt32(id);
            output.WriteTag(2, WireFormat.WireType.LengthDelimited);
            output.WriteString(name);
            foreach (var tag in tags)
            {
                output.WriteTag(4, WireFormat.WireType.Varint);
                output.WriteInt32(tag);
            }

            output.WriteTag(9, WireFormat.WireType.Varint);
            output.WriteInt64(big);
            output.WriteTag(17, WireFormat.WireType.Fixed64);
            output.WriteDouble(ratio);
            output.WriteTag(18, WireFormat.WireType.Varint);
            output.WriteBool(alive);
            output.WriteTag(8, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom([0x0A, 0x01, (byte)'k', 0x10, 0x05]));
            output.Flush();
            return stream.ToArray();
        });

    /// <summary>Valid messages with bytes flipped, cut or inserted, and plain noise.</summary>
    private static readonly Gen<byte[]> s_damagedBytes = Gen.OneOf(
        Gen.Byte.Array[0, 400],
        Gen.Select(s_unitBytes, Gen.Int[0, 1000], Gen.Byte, (b, at, value) =>
        {
            if (b.Length > 0)
            {
                b[at % b.Length] = value;
            }

            return b;
        }),
        Gen.Select(s_unitBytes, Gen.Int[0, 1000], (b, at) => b.AsSpan(0, at % (b.Length + 1)).ToArray()),
        Gen.Select(Gen.Int[1, 3000], depth =>
        {
            // Nested messages many levels deep: field 3 of DescriptorProto (nested_type) inside itself.
            var inner = Array.Empty<byte>();
            for (var i = 0; i < depth; i++)
            {
                var outer = new byte[inner.Length + 1 + CodedOutputStream.ComputeLengthSize(inner.Length)];
                var o = new CodedOutputStream(outer);
                o.WriteTag(3, WireFormat.WireType.LengthDelimited);
                o.WriteBytes(ByteString.CopyFrom(inner));
                o.Flush();
                inner = outer;
                if (inner.Length > 100_000)
                {
                    break;
                }
            }

            return inner;
        }));

    [Fact]
    public void PbDecode_GivesATableOrItsOwnError()
    {
        s_damagedBytes.Sample(
            bytes =>
            {
                _env.SetGlobal("INPUT", bytes);
                Bounded(bytes.Length, () =>
                {
                    Expect("return pb.decode('game.Unit', INPUT)", "pb.decode");
                    Expect("return pb.decode('google.protobuf.DescriptorProto', INPUT)", "pb.decode");
                });
            },
            time: Seconds,
            threads: 1);
    }

    [Fact]
    public void PbLoad_OfDamagedSchemas_GivesTrueOrFalseAndAReason()
    {
        var schema = PbSchemas.Game();
        Gen.OneOf(
                Gen.Byte.Array[0, 300],
                Gen.Select(Gen.Int[0, 10_000], Gen.Byte, (at, value) =>
                {
                    var b = (byte[])schema.Clone();
                    b[at % b.Length] = value;
                    return b;
                }),
                Gen.Select(Gen.Int[0, 10_000], at => schema.AsSpan(0, at % schema.Length).ToArray()))
            .Sample(
                bytes =>
                {
                    _env.SetGlobal("INPUT", bytes);
                    Bounded(bytes.Length, () =>
                    {
                        var results = _env.DoString("local ok, why = pb.load(INPUT) return ok, why");
                        Assert.True(results[0] is true || (results[0] is false && results[1] is string), "pb.load answered " + results[0]);
                    },
                    LoadAllowance);
                },
                time: Seconds,
                threads: 1);

        // Whatever was loaded last, the state still works.
        Assert.Equal(1L, _env.DoString("return pb.decode('google.protobuf.DescriptorProto', pb.encode('google.protobuf.DescriptorProto', { options = { deprecated = true } })) and 1")[0]);
    }

    [Fact]
    public void PbUnits_RoundTrip()
    {
        Gen.Select(Gen.Int, Gen.String[0, 30], Gen.Int.Array[0, 10], Gen.Long, Gen.Bool, Gen.Int[0, 2])
            .Sample(
                (id, name, tags, big, alive, color) =>
                {
                    _env.SetGlobal("NAME", name);
                    var tagList = string.Join(",", tags);
                    var results = _env.DoString(
                        $$"""
                        local u = { id = {{id}}, name = NAME, tags = { {{tagList}} }, big = {{big}}, alive = {{(alive ? "true" : "false")}}, color = {{color}}, stats = { k = 5 } }
                        local d = pb.decode('game.Unit', pb.encode('game.Unit', u))
                        return d.id, d.name, table.concat(d.tags, ','), d.big, d.alive, d.color, d.stats.k
                        """);
                    Assert.Equal([(long)id, name, tagList, big, alive, (long)color, 5L], results);
                },
                time: Seconds,
                threads: 1);
    }

    /// <summary>JSON texts from a small grammar (deep nesting, escapes, odd numbers), some with a byte damaged.</summary>
    private static readonly Gen<string> s_json = Gen.Recursive<string>((depth, self) =>
    {
        var scalar = Gen.OneOf(
            Gen.OneOf(Gen.Const("null"), Gen.Const("true"), Gen.Const("false"), Gen.Const("1e400"), Gen.Const("-0"), Gen.Const("0.1e-400"),
                Gen.Const("\"\\ud800\""), Gen.Const("\"\\udc00\\ud800\""), Gen.Const("\"\\u0000\""), Gen.Const("12345678901234567890")),
            Gen.Long.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "0"),
            Gen.String[0, 12].Select(s => System.Text.Json.JsonSerializer.Serialize(s)));
        if (depth > 6)
        {
            return scalar;
        }

        return Gen.Frequency(
            (4, scalar),
            (2, self.Array[0, 5].Select(items => "[" + string.Join(",", items) + "]")),
            (2, Gen.Select(Gen.String[0, 6], self, (k, v) => (k, v)).Array[0, 4].Select(pairs =>
                "{" + string.Join(",", pairs.Select(p => System.Text.Json.JsonSerializer.Serialize(p.k) + ":" + p.v)) + "}")),
            (1, Gen.Int[1, 2000].Select(n => new string('[', n) + new string(']', n))));
    });

    [Fact]
    public void RapidJson_DecodesOrRefuses_AndWhatItDecodesRoundTrips()
    {
        Gen.Select(s_json, Gen.Int[0, 50], Gen.Char, Gen.Bool, (text, at, c, damage) =>
                damage && text.Length > 0 ? text.Remove(at % text.Length, 1).Insert(at % text.Length, c.ToString()) : text)
            .Sample(
                text =>
                {
                    _env.SetGlobal("INPUT", Encoding.UTF8.GetBytes(text));
                    Bounded(text.Length * 3, () =>
                    {
                        var results = _env.DoString(
                            """
                            local ok, v = pcall(json.decode, INPUT)
                            if not ok then return 'refused', v end
                            local once = json.encode(v, { sort_keys = true })
                            local twice = json.encode(json.decode(once), { sort_keys = true })
                            return once, twice
                            """);
                        if (results[0] is "refused")
                        {
                            Assert.StartsWith("rapidjson.decode: ", (string)results[1]!);
                        }
                        else
                        {
                            Assert.Equal(results[0], results[1]);
                        }
                    });
                },
                time: Seconds,
                threads: 1);
    }

    /// <summary>Lua values of every kind, as source text: the bridge converts them to CLR parameters or refuses.</summary>
    private static readonly Gen<string> s_luaValue = Gen.Recursive<string>((depth, self) =>
    {
        var scalar = Gen.OneOf(
            Gen.OneOf(Gen.Const("nil"), Gen.Const("true"), Gen.Const("0/0"), Gen.Const("1/0"), Gen.Const("math.maxinteger"),
                Gen.Const("math.mininteger"), Gen.Const("2^63"), Gen.Const("-0.0"), Gen.Const("print"), Gen.Const("coroutine.create(print)"),
                Gen.Const("CS.BridgeFixtures.Statics"), Gen.Const("CS.BridgeFixtures.Unit('u')"), Gen.Const("CS.BridgeFixtures.Color"),
                Gen.Const("'Green'"), Gen.Const("'\\255\\0'"), Gen.Const("setmetatable({}, { __index = error })")),
            Gen.Long.Select(n => n == long.MinValue ? "math.mininteger" : n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "0.5"),
            Gen.String[0, 8].Select(s => "'" + string.Concat(Encoding.UTF8.GetBytes(s).Select(b => "\\" + b)) + "'"));
        return depth > 3
            ? scalar
            : Gen.Frequency(
                (5, scalar),
                (2, self.Array[0, 4].Select(items => "{" + string.Join(",", items.Select(i => i == "nil" ? "false" : i)) + "}")),
                (1, Gen.Int[0, 40].Select(n => $"(function() local t = {{}} for i = 0, {n} do t[2 ^ i] = i end return t end)()")));
    });

    private static readonly string[] s_calls =
    [
        "CS.BridgeFixtures.Statics.Describe({0})", "CS.BridgeFixtures.Statics.SumBytes({0})", "CS.BridgeFixtures.Statics.Sum({0})",
        "CS.BridgeFixtures.Statics.Sum({0}, {1})", "CS.BridgeFixtures.Statics.Each({0}, {1})", "CS.BridgeFixtures.Statics.Apply({0}, {1})",
"CS.BridgeFixtures.Statics.NameOf({0})", "CS.BridgeFixtures.Statics.TryParse({0})",
        "CS.BridgeFixtures.Statics.Swap({0}, {1})", "CS.BridgeFixtures.Unit({0})", "CS.BridgeFixtures.Statics.Label = {0}",
        "CS.BridgeFixtures.Unit('u').hp = {0}", "CS.BridgeFixtures.Statics.Numbers()[{0}]", "CS.BridgeFixtures.Statics.Scores()[{0}]",
        "CS.BridgeFixtures.Statics.MakeBytes(2)[{0}] = {1}", "CS.BridgeFixtures.Statics[{0}]", "CS.BridgeFixtures[{0}]",
        "tostring(CS.BridgeFixtures.Unit({0}))", "CS.BridgeFixtures.Statics.Hex({0})",
    ];

    [Fact]
    public void BridgeConversions_ConvertOrRefuseWithALuaError()
    {
        Gen.Select(Gen.Int[0, s_calls.Length - 1], s_luaValue, s_luaValue)
            .Sample(
                (call, a, b) =>
                {
                    var chunk = string.Format(System.Globalization.CultureInfo.InvariantCulture, s_calls[call], a, b);
                    Bounded(chunk.Length, () =>
                    {
                        try
                        {
                            _env.DoString(chunk);
                        }
                        catch (LuaScriptException e)
                        {
                            // Errors of the script's own values (an __index that raises a table) keep their form.
                            Assert.False(string.IsNullOrEmpty(e.Message));
                        }
                    });
                },
                time: Seconds,
                threads: 1);

        Assert.Equal([3L], _env.DoString("return CS.BridgeFixtures.Statics.Sum(1, 2)"));
    }

    private static readonly string[] s_unitFields = ["id", "name", "pos", "tags", "path", "color", "blob", "stats", "big", "ubig", "ratio", "alive", "colors", "nested_type", "field", "options"];

    [Fact]
    public void PbEncode_OfAnyTable_GivesBytesThatDecodeOrItsOwnError()
    {
        Gen.Select(Gen.Int[0, s_unitFields.Length - 1], s_luaValue, Gen.Int[0, s_unitFields.Length - 1], s_luaValue)
            .Sample(
                (f1, v1, f2, v2) =>
                {
                    var chunk = $$"""
                        local t = { {{s_unitFields[f1]}} = {{v1}}, {{s_unitFields[f2]}} = {{v2}} }
                        for _, type in ipairs({ 'game.Unit', 'google.protobuf.DescriptorProto' }) do
                          local ok, bytes = pcall(pb.encode, type, t)
                          if ok then pb.decode(type, bytes) elseif not tostring(bytes):find('^pb%.encode: ') then error(bytes, 0) end
                        end
                        """;
                    Bounded(chunk.Length, () => _env.DoString(chunk));
                },
                time: Seconds,
                threads: 1);
    }

    [Fact]
    public void RapidJsonEncode_OfAnyValue_GivesTextThatDecodesOrItsOwnError()
    {
        s_luaValue.Sample(
            value =>
            {
                var chunk = $$"""
                    local ok, text = pcall(json.encode, {{value}})
                    if ok then json.decode(text) elseif not tostring(text):find('^rapidjson%.encode: ') then error(text, 0) end
                    """;
                Bounded(chunk.Length, () => _env.DoString(chunk));
            },
            time: Seconds,
            threads: 1);
    }

    [Fact]
    public void RapidJsonDecode_OfAnyText_GivesAValueThatEncodesAgainOrItsOwnError()
    {
        // Text inside a JSON string, where any byte may stand: what decode accepts, encode must take back.
        Gen.OneOf(Gen.Byte.Array[0, 40], Gen.Byte[0x80, 0xFF].Array[1, 6])
            .Select(Gen.Bool, (inner, asKey) => asKey
                ? (byte[])[.. "{\""u8, .. inner, .. "\":1}"u8]
                : (byte[])[.. "[\""u8, .. inner, .. "\"]"u8])
            .Sample(
                (byte[] text) =>
                {
                    _env.SetGlobal("INPUT", text);
                    Bounded(text.Length, () => _env.DoString(
                        """
                        local ok, v = pcall(json.decode, INPUT)
                        if ok then json.encode(v) elseif not tostring(v):find('^rapidjson%.decode: ') then error(v, 0) end
                        """));
                },
                time: Seconds,
                threads: 1);
    }

    /// <summary>Runs one fuzz step and checks what it took: managed allocation and the Lua memory kept after a collection.</summary>
    private void Bounded(int inputSize, Action step, long fixedAllowance = FixedAllowance)
    {
        _env.FullGc();
        var luaBefore = _env.MemoryInUse;
        var managedBefore = GC.GetAllocatedBytesForCurrentThread();
        step();
        var managed = GC.GetAllocatedBytesForCurrentThread() - managedBefore;
        var bound = fixedAllowance + (BytesPerInputByte * inputSize);
        Assert.True(managed <= bound, $"{managed} managed bytes for an input of {inputSize}");
        var lua = _env.MemoryInUse - luaBefore;
        Assert.True(lua <= bound, $"{lua} Lua bytes for an input of {inputSize}");
    }

    private void Expect(string chunk, string module)
    {
        try
        {
            _env.DoString(chunk);
        }
        catch (LuaScriptException e)
        {
            // A tail call leaves no calling line to name.
            Assert.Matches($"^(chunk:1: )?{module}: ", e.Message);
        }
    }
}
