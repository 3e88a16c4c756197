using Tavremond.Sdk.Lua;
using Tavremond.Sdk.Lua.Modules;

namespace Tavremond.Sdk.Tests.Lua;

public sealed class RapidJsonModuleTests : IDisposable
{
    private readonly LuaEnvironment _env = new();

    public RapidJsonModuleTests()
    {
        _env.AddBuildin("rapidjson", LuaModules.OpenRapidJson);
        _env.DoString("json = require('rapidjson')");
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("[[],{}]")]
    [InlineData("{\"a\":[],\"b\":{}}")]
    [InlineData("[1,2.5,\"x\",true,false,null]")]
    [InlineData("{\"hp\":-3,\"name\":\"弓手\"}")]
    [InlineData("\"\\u0000 \\\" \\\\ \\n\"")]
    [InlineData("null")]
    [InlineData("12345678901234")]
    public void DecodeThenEncode_GivesTheSameJson(string json)
    {
        _env.SetGlobal("text", json);

        Assert.Equal(json, _env.DoString("return json.encode(json.decode(text), { sort_keys = true })")[0]);
    }

    [Fact]
    public void Null_IsASentinelThatKeepsArrayPositions()
    {
        var results = _env.DoString(
            """
            local t = json.decode('[1, null, 3]')
            local o = json.decode('{"a": null}')
            return #t, t[2] == json.null, o.a == json.null, json.encode({ json.null, 2 }), json.encode({ v = json.null })
            """);

        Assert.Equal([3L, true, true, "[null,2]", "{\"v\":null}"], results);
    }

    [Fact]
    public void PlainTables_AreArraysOnlyWithKeysOneToN()
    {
        var results = _env.DoString(
            """
            return json.encode({ 1, 2, 3 }), json.encode({ [1] = 'a', [3] = 'c' }), json.encode({}),
                   json.encode(json.array()), json.encode(json.object({ 1, 2 })), json.encode(json.array({ 'x' })),
                   json.encode({ b = 1, a = { c = true } }, { sort_keys = true })
            """);

        Assert.Equal(["[1,2,3]", "{\"1\":\"a\",\"3\":\"c\"}", "{}", "[]", "{\"1\":1,\"2\":2}", "[\"x\"]", "{\"a\":{\"c\":true},\"b\":1}"], results);
    }

    [Fact]
    public void DecodedValues_HaveLuaTypes()
    {
        var results = _env.DoString(
            """
            local v = json.decode('{"i": 3, "f": 0.5, "big": 1e300, "s": "\\u4e2d\\u6587", "nested": {"list": [1, [2]]}}')
            return math.type(v.i), math.type(v.f), v.big, v.s, v.nested.list[2][1], getmetatable(v).__jsontype
            """);

        Assert.Equal(["integer", "float", 1e300, "中文", 2L, "object"], results);
    }

    [Theory]
    [InlineData("json.decode('{\"a\": }')", "rapidjson.decode:")]
    [InlineData("json.decode('[1, 2')", "rapidjson.decode:")]
    [InlineData("json.decode('')", "rapidjson.decode:")]
    [InlineData("json.decode('[1] [2]')", "rapidjson.decode:")]
    [InlineData("json.decode('{\"a\": 1,}')", "rapidjson.decode:")]
    [InlineData("json.decode(string.rep('[', 300) .. string.rep(']', 300))", "rapidjson.decode:")]
    [InlineData("json.decode(42)", "bad argument #1 to 'rapidjson.decode'")]
    [InlineData("json.encode({ f = print })", "a function has no JSON form")]
    [InlineData("json.encode(0/0)", "has no JSON form")]
    [InlineData("json.encode({ [true] = 1 })", "an object key must be a string or an integer")]
    [InlineData("json.encode('\\255')", "not valid UTF-8")]
    [InlineData("local t = {} t[1] = t json.encode(t)", "a table that contains itself has no JSON form")]
    [InlineData("local t = {} t.a = { b = { t } } json.encode(t)", "a table that contains itself has no JSON form")]
    [InlineData("local t = {} for i = 1, 200 do t = { t } end for i = 1, 100 do t = { t } end json.encode(t)", "nesting deeper than 256")]
    [InlineData("local t = {} for i = 1, 60 do t = { t, t } end json.encode(t)", "would take more than 16777216 bytes")]
    [InlineData("local s = string.rep('x', 1024 * 1024) local t = {} for i = 1, 40 do t[i] = s end json.encode(t)", "would take more than 16777216 bytes")]
    [InlineData("json.decode('\"\\\\ud800\"')", "rapidjson.decode: ")]
    [InlineData("json.decode('[\"\\\\udc00x\"]')", "rapidjson.decode: ")]
    [InlineData("json.decode('{\"\\\\ud800\": 1}')", "rapidjson.decode: ")]
    // Whatever decode gives back must encode again: a string that is not UTF-8 is refused on the way in.
    [InlineData("json.decode('\"\\255\"')", "rapidjson.decode: a string is not valid UTF-8")]
    [InlineData("json.decode('[\"\\xC0\\x80\"]')", "rapidjson.decode: a string is not valid UTF-8")]
    [InlineData("json.decode('[\"\\xED\\xA0\\x80\"]')", "rapidjson.decode: a string is not valid UTF-8")]
    [InlineData("json.decode('[\"\\xE4\\xB8\"]')", "rapidjson.decode: a string is not valid UTF-8")]
    [InlineData("json.decode('[\"\\xF4\\x90\\x80\\x80\"]')", "rapidjson.decode: a string is not valid UTF-8")]
    [InlineData("json.decode('{\"\\xFF\": 1}')", "rapidjson.decode: a string is not valid UTF-8")]
    [InlineData("json.decode('[\"a\\\\n\\xFF\"]')", "rapidjson.decode: ")]
    [InlineData("json.decode('1e400')", "rapidjson.decode: the number 1e400 is out of range")]
    [InlineData("json.decode('[-1e309]')", "rapidjson.decode: the number -1e309 is out of range")]
    public void BadInput_GivesClearLuaErrors(string chunk, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk));

        Assert.StartsWith("chunk:1:", error.Message);
        Assert.Contains(message, error.Message);
        Assert.DoesNotContain("System.", error.Message);
    }

    [Fact]
    public void Pretty_IndentsOutput() =>
        Assert.Equal("{\n  \"a\": [\n    1\n  ]\n}", _env.DoString("return json.encode({ a = { 1 } }, { pretty = true })")[0]);
}
