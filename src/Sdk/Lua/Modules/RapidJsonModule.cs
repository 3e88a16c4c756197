using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua.Modules;

/// <summary>
/// The "rapidjson" module on System.Text.Json. Decoded arrays and objects carry a marker metatable
/// (<c>__jsontype</c> "array" or "object") so an empty array and an empty object encode back as they came;
/// JSON null is <c>rapidjson.null</c>. Unmarked tables encode as arrays when their keys are exactly 1..n,
/// otherwise (and when empty) as objects.
/// </summary>
internal static unsafe class RapidJsonModule
{
    private const int MaxDepth = 256;

    /// <summary>
    /// The most bytes one <c>encode</c> may write, each table visited counting <see cref="TableCost"/> bytes
    /// more: a table shared many times over can stand for a text, and a walk, far larger than itself.
    /// </summary>
    private const long MaxEncodedSize = 16L * 1024 * 1024;

    private const long TableCost = 16;
    private const string ArrayKey = "rapidjson.array";
    private const string ObjectKey = "rapidjson.object";

    public static int Open(LuaState state)
    {
        var l = state.Handle;
        EnsureMarker(l, ArrayKey, "array");
        EnsureMarker(l, ObjectKey, "object");
        ModuleTable.Push(state, "rapidjson", ("encode", Encode), ("decode", Decode), ("array", MarkArray), ("object", MarkObject));
        LuaStrings.Push(l, "null");
        LuaApi.lua_pushlightuserdata(l, null);
        LuaApi.lua_rawset(l, -3);
        return 1;
    }

    /// <summary>rapidjson.encode(value [, { pretty = bool, sort_keys = bool }]) -> text.</summary>
    private static int Encode(LuaState state)
    {
        var l = state.Handle;
        var pretty = Option(l, "pretty");
        var sortKeys = Option(l, "sort_keys");
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = pretty, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            WriteValue(l, 1, new Output(writer, sortKeys), 0);
        }

        state.PushBytes(buffer.WrittenSpan);
        return 1;
    }

    /// <summary>rapidjson.decode(text) -> value.</summary>
    private static int Decode(LuaState state)
    {
        var l = state.Handle;
        var text = BinaryArgument.Read(state, 1);
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = MaxDepth });
        try
        {
            if (!reader.Read())
            {
                throw new LuaException("rapidjson.decode: no JSON value in the text");
            }

            PushValue(l, ref reader);
            if (reader.Read())
            {
                throw new LuaException("rapidjson.decode: text after the JSON value");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // The reader raises InvalidOperationException for text it cannot unescape (a lone surrogate).
            throw new LuaException("rapidjson.decode: " + e.Message);
        }

        return 1;
    }

    private static int MarkArray(LuaState state) => Mark(state, ArrayKey);

    private static int MarkObject(LuaState state) => Mark(state, ObjectKey);

    private static int Mark(LuaState state, string key)
    {
        var l = state.Handle;
        if (state.TypeAt(1) != LuaValueType.Table)
        {
            LuaApi.lua_createtable(l, 0, 0);
        }
        else
        {
            LuaApi.lua_pushvalue(l, 1);
        }

        PushMarker(l, key);
        LuaApi.lua_setmetatable(l, -2);
        return 1;
    }

    private static bool Option(IntPtr l, string name)
    {
        if (LuaApi.lua_type(l, 2) != (int)LuaValueType.Table)
        {
            return false;
        }

        LuaStrings.Push(l, name);
        LuaApi.lua_rawget(l, 2);
        var on = LuaApi.lua_toboolean(l, -1) != 0;
        LuaApi.lua_settop(l, -2);
        return on;
    }

    /// <summary>The writer of one <c>encode</c>, the tables on the path to the value being written, and its cost so far.</summary>
    private sealed class Output(Utf8JsonWriter writer, bool sortKeys)
    {
        public Utf8JsonWriter Writer { get; } = writer;

        public bool SortKeys { get; } = sortKeys;

        public HashSet<nint> Path { get; } = [];

        public long Visited { get; set; }

        public void Charge()
        {
            if (Writer.BytesCommitted + Writer.BytesPending + (Visited * TableCost) > MaxEncodedSize)
            {
                throw new LuaException($"rapidjson.encode: the text would take more than {MaxEncodedSize} bytes");
            }
        }
    }

    private static void WriteValue(IntPtr l, int idx, Output output, int depth)
    {
        var writer = output.Writer;
        switch ((LuaValueType)LuaApi.lua_type(l, idx))
        {
            case LuaValueType.None or LuaValueType.Nil:
                writer.WriteNullValue();
                break;
            case LuaValueType.Boolean:
                writer.WriteBooleanValue(LuaApi.lua_toboolean(l, idx) != 0);
                break;
            case LuaValueType.Number when LuaApi.lua_isinteger(l, idx) != 0:
                writer.WriteNumberValue(LuaApi.lua_tointegerx(l, idx, null));
                break;
            case LuaValueType.Number:
                var number = LuaApi.lua_tonumberx(l, idx, null);
                if (!double.IsFinite(number))
                {
                    throw new LuaException($"rapidjson.encode: {number} has no JSON form");
                }

                writer.WriteNumberValue(number);
                break;
            case LuaValueType.String:
                writer.WriteStringValue(Utf8Text(l, idx));
                break;
            case LuaValueType.LightUserData when LuaApi.lua_touserdata(l, idx) == null:
                writer.WriteNullValue();
                break;
            case LuaValueType.Table:
                WriteTable(l, LuaApi.lua_absindex(l, idx), output, depth + 1);
                break;
            default:
                throw new LuaException($"rapidjson.encode: a {LuaStrings.TypeName(l, idx)} has no JSON form");
        }
    }

    private static void WriteTable(IntPtr l, int table, Output output, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new LuaException($"rapidjson.encode: nesting deeper than {MaxDepth}");
        }

        var identity = (nint)LuaApi.lua_topointer(l, table);
        if (!output.Path.Add(identity))
        {
            throw new LuaException("rapidjson.encode: a table that contains itself has no JSON form");
        }

        output.Visited++;
        output.Charge();
        WriteEntries(l, table, output, depth);
        output.Path.Remove(identity);
    }

    private static void WriteEntries(IntPtr l, int table, Output output, int depth)
    {
        var writer = output.Writer;
        var sortKeys = output.SortKeys;

        LuaApi.EnsureStack(l, 6);
        var length = (long)LuaApi.lua_rawlen(l, table);
        if (IsArray(l, table, length))
        {
            writer.WriteStartArray();
            for (var i = 1L; i <= length; i++)
            {
                LuaApi.lua_rawgeti(l, table, i);
                WriteValue(l, -1, output, depth);
                LuaApi.lua_settop(l, -2);
                output.Charge();
            }

            writer.WriteEndArray();
            return;
        }

        writer.WriteStartObject();
        var keys = new List<string>();
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, table) != 0)
        {
            var key = (LuaValueType)LuaApi.lua_type(l, -2) switch
            {
                LuaValueType.String => System.Text.Encoding.UTF8.GetString(Utf8Text(l, -2)),
                LuaValueType.Number when LuaApi.lua_isinteger(l, -2) != 0 => LuaApi.lua_tointegerx(l, -2, null).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => throw new LuaException($"rapidjson.encode: an object key must be a string or an integer, not a {LuaStrings.TypeName(l, -2)}"),
            };
            if (sortKeys)
            {
                keys.Add(key);
            }
            else
            {
                writer.WritePropertyName(key);
                WriteValue(l, -1, output, depth);
                output.Charge();
            }

            LuaApi.lua_settop(l, -2);
        }

        keys.Sort(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            writer.WritePropertyName(key);
            LuaStrings.Push(l, key);
            if (LuaApi.lua_rawget(l, table) == (int)LuaValueType.Nil)
            {
                // An integer key written as text.
                LuaApi.lua_settop(l, -2);
                LuaApi.lua_pushinteger(l, long.Parse(key, System.Globalization.CultureInfo.InvariantCulture));
                LuaApi.lua_rawget(l, table);
            }

            WriteValue(l, -1, output, depth);
            LuaApi.lua_settop(l, -2);
            output.Charge();
        }

        writer.WriteEndObject();
    }

    private static ReadOnlySpan<byte> Utf8Text(IntPtr l, int idx)
    {
        var bytes = LuaStrings.Bytes(l, idx);
        return System.Text.Unicode.Utf8.IsValid(bytes) ? bytes : throw new LuaException("rapidjson.encode: a string is not valid UTF-8");
    }

    private static bool IsArray(IntPtr l, int table, long length)
    {
        if (LuaApi.lua_getmetatable(l, table) != 0)
        {
            LuaStrings.Push(l, "__jsontype");
            LuaApi.lua_rawget(l, -2);
            var marker = LuaStrings.Read(l, -1);
            LuaApi.lua_settop(l, -3);
            if (marker is "array" or "object")
            {
                return marker == "array";
            }
        }

        if (length == 0)
        {
            return false;
        }

        var count = 0L;
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, table) != 0)
        {
            LuaApi.lua_settop(l, -2);
            count++;
        }

        return count == length;
    }

    private static void PushValue(IntPtr l, ref Utf8JsonReader reader)
    {
        // The tables are built by the host, where allocations cannot fail: stop once the state is full.
        LuaMemory.ThrowIfExhausted(l);
        LuaApi.EnsureStack(l, 4);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                LuaApi.lua_createtable(l, 0, 0);
                PushMarker(l, ObjectKey);
                LuaApi.lua_setmetatable(l, -2);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    PushString(l, ref reader);
                    reader.Read();
                    PushValue(l, ref reader);
                    LuaApi.lua_rawset(l, -3);
                }

                break;
            case JsonTokenType.StartArray:
                LuaApi.lua_createtable(l, 0, 0);
                PushMarker(l, ArrayKey);
                LuaApi.lua_setmetatable(l, -2);
                var index = 0L;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    PushValue(l, ref reader);
                    LuaApi.lua_rawseti(l, -2, ++index);
                }

                break;
            case JsonTokenType.String:
                PushString(l, ref reader);
                break;
            case JsonTokenType.Number:
                if (reader.ValueSpan.SequenceEqual("-0"u8))
                {
                    // Negative zero is a float: read as the integer 0 it would not encode back as it came.
                    LuaApi.lua_pushnumber(l, -0.0);
                }
                else if (reader.TryGetInt64(out var integer))
                {
                    LuaApi.lua_pushinteger(l, integer);
                }
                else
                {
                    var number = reader.GetDouble();
                    if (!double.IsFinite(number))
                    {
                        throw new LuaException($"rapidjson.decode: the number {System.Text.Encoding.UTF8.GetString(reader.ValueSpan)} is out of range");
                    }

                    LuaApi.lua_pushnumber(l, number);
                }

                break;
            case JsonTokenType.True:
                LuaApi.lua_pushboolean(l, 1);
                break;
            case JsonTokenType.False:
                LuaApi.lua_pushboolean(l, 0);
                break;
            default:
                LuaApi.lua_pushlightuserdata(l, null);
                break;
        }
    }

    private static void PushString(IntPtr l, ref Utf8JsonReader reader)
    {
        // The reader leaves the bytes of a string as they stand: text that encode would refuse is refused here
        // too, so that whatever decode gives back encodes again.
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
        {
            PushText(l, reader.ValueSpan);
            return;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(reader.ValueSpan.Length);
        try
        {
            var written = reader.CopyString(buffer);
            PushText(l, buffer.AsSpan(0, written));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void PushText(IntPtr l, ReadOnlySpan<byte> text)
    {
        if (!System.Text.Unicode.Utf8.IsValid(text))
        {
            throw new LuaException("rapidjson.decode: a string is not valid UTF-8");
        }

        LuaStrings.Push(l, text);
    }

    private static void EnsureMarker(IntPtr l, string key, string kind)
    {
        LuaStrings.Push(l, key);
        if (LuaApi.lua_rawget(l, LuaApi.RegistryIndex) == (int)LuaValueType.Table)
        {
            LuaApi.lua_settop(l, -2);
            return;
        }

        LuaApi.lua_settop(l, -2);
        LuaStrings.Push(l, key);
        LuaApi.lua_createtable(l, 0, 1);
        LuaStrings.Push(l, "__jsontype");
        LuaStrings.Push(l, kind);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_rawset(l, LuaApi.RegistryIndex);
    }

    private static void PushMarker(IntPtr l, string key)
    {
        LuaStrings.Push(l, key);
        LuaApi.lua_rawget(l, LuaApi.RegistryIndex);
    }
}
