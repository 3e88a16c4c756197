using System.Text;
using KeraLua;
using Tavremond.Pack.Scripts;

namespace Tavremond.Pack.Tests.Scripts;

/// <summary>
/// The managed checker against Lua 5.4 itself (KeraLua, loading the same bytes as the shell does: a text chunk
/// from memory): the same scripts accepted, the same messages for the broken ones.
/// </summary>
public sealed class LuaSyntaxTests
{
    private const string Chunk = "Lua/x.lua";

    private static string? Native(byte[] source, string chunkName = Chunk)
    {
        using var lua = new Lua(openLibs: false) { Encoding = Encoding.UTF8 };
        return lua.LoadBuffer(source, "@" + chunkName, "t") == LuaStatus.OK ? null : lua.ToString(-1);
    }

    private static byte[] Bytes(string source) => Encoding.UTF8.GetBytes(source);

    [Theory]
    [InlineData("")]
    [InlineData(";;; local x; ; x = 1;")]
    [InlineData("local a <const>, b <close>, c = 1, nil, 3")]
    [InlineData("local k <const> = 10\nlocal function f() return k * 2 end")]
    [InlineData("local x <const> = 1 do local x = 2 x = 3 end")]
    [InlineData("local t <const> = {} t.x = 1 t[1] = 2 function t.f() end function t:m() return self end")]
    [InlineData("for i = 1, 10 do end for i = 10, 1, -1 do i = i + 1 end")]
    [InlineData("for k, v in pairs(t) do print(k, v) end for a, b, c, d in f, s, i, z do end")]
    [InlineData("while true do if x then break end local y = 1 break end")]
    [InlineData("repeat local done = f() until done")]
    [InlineData("if a then elseif b then x = 1 elseif c then else return end")]
    [InlineData("for i = 1, 3 do if i == 2 then goto continue end print(i) ::continue:: end")]
    [InlineData("::top:: local n = 0 n = n + 1 if n < 3 then goto top end")]
    [InlineData("do goto skip; local z = 1; ::skip:: end")]
    [InlineData("do goto skip; local z = 1; ::skip:: ;; ::other:: end")]
    [InlineData("do ::a:: end do ::a:: end function f() ::a:: end")]
    [InlineData("repeat local z = 1; goto c; ::c:: until z")]
    [InlineData("function a.b.c:m(x, ...) return self, x, ... end")]
    [InlineData("local function fact(n) if n <= 1 then return 1 end return n * fact(n - 1) end")]
    [InlineData("f = function(a, b, ...) local t = {...} return select('#', ...) end")]
    [InlineData("local t = {...} return ...")]
    [InlineData("x = 1 + 2 * 3 ^ 4 ^ -5 // 6 % 7 - 8 / 9")]
    [InlineData("x = a & b | c ~ d << 1 >> 2 x = ~a ~ ~b")]
    [InlineData("x = 'a' .. 'b' .. 1 .. 2 x = not a == b and c or d")]
    [InlineData("x = #t < 3 and t[#t] >= -1 or a ~= b and a <= b and a > b")]
    [InlineData("t = { 1, 2; 3, x = 1, ['y'] = 2, [f()] = 3, {}, {{}}, f(), ... }")]
    [InlineData("t = { goto_ = 1, [ [[k]] ] = 2, }")]
    [InlineData("f{} f'' f\"\" f[[x]] a.b:c(1):d{2}:e'3' (f)() f()()[1].x = 2")]
    [InlineData("x = (f()) y = (a).b local z = -(-1)")]
    [InlineData("s = [[a]] .. [==[ ]] ]=] ]==] .. [[\nfirst newline skipped]] .. [=[\r\n]=]")]
    [InlineData("--[==[ long\ncomment ]==] x = 1 -- short\n--[[ ]] --[=[ ]=] --[ not long\n--[= neither")]
    [InlineData("s = '\\a\\b\\f\\n\\r\\t\\v\\\\\\\"\\'\\z   \n  \\x41\\x7e\\65\\065\\255\\u{48}\\u{0}\\u{7FFFFFFF}\\\n\\\r\\\r\n'")]
    [InlineData("s = \"it's\" .. 'say \"hi\"' .. '\\z' .. \"\\0\\00\\000\"")]
    [InlineData("x = {3, 345, 0xff, 0xBEBADA, 3.0, 3.1416, 314.16e-2, 0.31416E1, 34e1, 0x0.1E, 0xA23p-4, 0X1.921FB54442D18P+1}")]
    [InlineData("x = {.5, 5., 1e+5, 1E-5, 0x.1, 0x1., 0x1p4, 08, 9223372036854775808, 0xffffffffffffffffff, 0x1e+1}")]
    [InlineData("x = 1\r\ny = 2\rz = 3\n\rw = 4\r\r")]
    [InlineData("local s = '月下守城' -- 中文注释\nlocal t = { ['名字'] = \"霜\" }")]
    [InlineData("return")]
    [InlineData("return;")]
    [InlineData("do return end x = 1")]
    [InlineData("local _ENV <const> = {} x = 1")]
    [InlineData("a, b.c, d[1] = 1, 2, 3")]
    public void Valid_scripts_compile_in_both(string source)
    {
        Assert.Null(Native(Bytes(source)));
        Assert.Null(LuaSyntax.Check(Bytes(source), Chunk));
    }

    [Theory]
    [InlineData("function f()", "Lua/x.lua:1: 'end' expected near <eof>")]
    [InlineData("function f()\n\n", "Lua/x.lua:3: 'end' expected (to close 'function' at line 1) near <eof>")]
    [InlineData("local x\nx = = 1", "Lua/x.lua:2: unexpected symbol near '='")]
    [InlineData("x = 1 +", "Lua/x.lua:1: unexpected symbol near <eof>")]
    [InlineData("x = 2 + + 3", "Lua/x.lua:1: unexpected symbol near '+'")]
    [InlineData("local a b", "Lua/x.lua:1: syntax error near <eof>")]
    [InlineData("f() x", "Lua/x.lua:1: syntax error near <eof>")]
    [InlineData("s = \"abc", "Lua/x.lua:1: unfinished string near <eof>")]
    [InlineData("s = \"abc\nx = 1", "Lua/x.lua:1: unfinished string near '\"abc'")]
    [InlineData("x = 3x", "Lua/x.lua:1: malformed number near '3x'")]
    [InlineData("if x then\n\nelse\n", "Lua/x.lua:4: 'end' expected (to close 'if' at line 1) near <eof>")]
    [InlineData("break", "Lua/x.lua:1: break outside loop at line 1")]
    [InlineData("x = 1\n\nbreak\n\ny = 2\n", "Lua/x.lua:6: break outside loop at line 3")]
    [InlineData("goto nope", "Lua/x.lua:1: no visible label 'nope' for <goto> at line 1")]
    [InlineData("local x <const> = 1; x = 2", "Lua/x.lua:1: attempt to assign to const variable 'x'")]
    [InlineData("local a <close>, b <close> = f()", "Lua/x.lua:1: multiple to-be-closed variables in local list")]
    [InlineData("function f() return ... end", "Lua/x.lua:1: cannot use '...' outside a vararg function near '...'")]
    public void Broken_scripts_get_luas_message(string source, string expected)
    {
        Assert.Equal(expected, Native(Bytes(source)));
        Assert.Equal(expected, LuaSyntax.Check(Bytes(source), Chunk));
    }

    [Theory]
    // the lexer
    [InlineData("x = 3xyz")]
    [InlineData("x = 3..2")]
    [InlineData("x = 1...2")]
    [InlineData("x = 0x")]
    [InlineData("x = 0x1p")]
    [InlineData("x = 0x1p-")]
    [InlineData("x = 0x1.2.3")]
    [InlineData("x = 0x.")]
    [InlineData("x = 3e+")]
    [InlineData("x = 1e5e")]
    [InlineData("x = 5.e")]
    [InlineData("x = .5x")]
    [InlineData("x = 1_000")]
    [InlineData("x = 1inf + 1nan")]
    [InlineData("x = \"\\q\"")]
    [InlineData("x = \"\\xg\"")]
    [InlineData("x = \"\\x5g\"")]
    [InlineData("x = 'a\\x'")]
    [InlineData("x = \"\\u123\"")]
    [InlineData("x = \"\\u{12\"")]
    [InlineData("x = \"\\u{}\"")]
    [InlineData("x = 'a\\u{'")]
    [InlineData("x = \"\\u{80000000}\"")]
    [InlineData("x = 'a\\u{1234567890}'")]
    [InlineData("x = \"\\300\"")]
    [InlineData("x = \"\\256")]
    [InlineData("x = 'a\\\u0001'")]
    [InlineData("x = 'abc\\\n\n")]
    [InlineData("x = 'abc\\")]
    [InlineData("x = 'abc\r")]
    [InlineData("x = 'a\\tb\\65\\u{48}' 'c'")]
    [InlineData("x = \"ab\\0c\\q\"")] // a zero byte ends the token's text, as in Lua's C string
    [InlineData("x = 'a\0b\n")]
    [InlineData("'a\\0b' = 1")]
    [InlineData("x = [==[ abc")]
    [InlineData("x = [[abc\n\ndef")]
    [InlineData("--[==[ abc\n")]
    [InlineData("x = [=")]
    [InlineData("x = [==x")]
    [InlineData("x = [[abc\ndef]] [[g]]")]
    [InlineData("x = 'abc\\x41\\z  \n\n d' 'q'")]
    [InlineData("x = @")]
    [InlineData("x = 1 ! 2")]
    [InlineData("x = 1 \u0001 2")]
    [InlineData("x = 1 \u007f 2")]
    [InlineData("x = 1 \0 2")]
    [InlineData("x = é")]
    [InlineData("#!/usr/bin/lua\nx = 1")]
    [InlineData(" \u001bLua")]
    [InlineData("\u001bLua")]
    // line ends: \r\n, \n\r, \r and \n are each one line
    [InlineData("x = 1\r\ny\r\n\r\n")]
    [InlineData("x = 1\n\ry\n\r\n\r")]
    [InlineData("x = 1\r\ry\r")]
    [InlineData("x = [[\r\n\r\nabc]] y")]
    // statements
    [InlineData("local")]
    [InlineData("local 1")]
    [InlineData("local function 1")]
    [InlineData("local x <const = 1")]
    [InlineData("local x <> = 1")]
    [InlineData("local x <foo> = 1")]
    [InlineData("local x <ConSt> = 1")]
    [InlineData("local goto = 1")]
    [InlineData("function 1")]
    [InlineData("function a:b.c() end")]
    [InlineData("function a(b c")]
    [InlineData("function f(a,) end")]
    [InlineData("function f(..., a) end")]
    [InlineData("function a() return 1, end")]
    [InlineData("return 1 x = 2")]
    [InlineData("return;;")]
    [InlineData("return return")]
    [InlineData("if x then else elseif y then end")]
    [InlineData("if x do")]
    [InlineData("while x then")]
    [InlineData("repeat x = 1")]
    [InlineData("repeat\nx()\n")]
    [InlineData("for i do end")]
    [InlineData("for i = 1 do end")]
    [InlineData("for i = 1, 2 end")]
    [InlineData("for a, b = 1 do end")]
    [InlineData("for a in x")]
    [InlineData("for\ni=1,2\ndo\n")]
    [InlineData("while\nx\ndo\n")]
    [InlineData("do\n\n")]
    [InlineData("goto 1")]
    [InlineData("::a:")]
    [InlineData("end")]
    [InlineData("until x")]
    [InlineData("x = function() end end")]
    [InlineData("local\nfunction\nf()\n")]
    [InlineData("x = function\n(\n)\n")]
    // expressions
    [InlineData("f() = 1")]
    [InlineData("(x) = 1")]
    [InlineData("x, = 1")]
    [InlineData("x, y")]
    [InlineData("1 = x")]
    [InlineData("'a' = x")]
    [InlineData("a.b:c = 1")]
    [InlineData("x = a.b:c")]
    [InlineData("x = a.and")]
    [InlineData("x = goto")]
    [InlineData("x = ((1)")]
    [InlineData("x = ()")]
    [InlineData("f\n(\n1\n")]
    [InlineData("a:b\n(\n1\n")]
    [InlineData("a\n[\n1\n")]
    [InlineData("x = {1 2}")]
    [InlineData("x = {1,")]
    [InlineData("x = {a = }")]
    [InlineData("x = {[1] }")]
    [InlineData("x = {[1 = 2}")]
    [InlineData("x = {a.b = 1}")]
    [InlineData("x = {,}")]
    [InlineData("x = {\nk\n=\n1\n")]
    [InlineData("x = f\n{\n1\n")]
    [InlineData("x = \"abc\\tdef\" \"g\"")]
    [InlineData("local function f(...) return function() return ... end end")]
    // what the compiler checks at load time
    [InlineData("while x do local function f() break end end")]
    [InlineData("if x then break end")]
    [InlineData("function f()\n  break\nend\n\nx = 1\n")]
    [InlineData("goto\nfoo\n")]
    [InlineData("do goto foo end\nx = 1")]
    [InlineData("goto a; do ::a:: end")]
    [InlineData("do ::a:: end goto a")]
    [InlineData("goto a\ngoto b\n")]
    [InlineData("function f()\n  goto nope\nend\n\nx = 1")]
    [InlineData("::a::\n::a::\n")]
    [InlineData("::a:: do ::a:: end")]
    [InlineData("::a::\n\n::b::\n::a::\n\nx=1")]
    [InlineData("::a::\ngoto a\n::a::")]
    [InlineData("goto x; local a; ::x:: print(a)")]
    [InlineData("goto b; local x; ::b:: ;; return")]
    [InlineData("repeat goto x; local a; ::x:: until a")]
    [InlineData("local x <const> = f(); function g() x = 1 end")]
    [InlineData("local x <const> = f(); function x() end\n\n")]
    [InlineData("local x <close> = 1\nx = 2")]
    [InlineData("local a <const>, b = 1, 2\nb = 3\na = 4")]
    [InlineData("local x, y <const> = 1, 2 x, y = 3, 4")]
    [InlineData("local function f()\nend\n\nlocal x <const> = 1\nfunction g()\n\nx = 1\nend")]
    public void Broken_scripts_get_the_same_message_as_lua(string source)
    {
        var bytes = Bytes(source);
        var native = Native(bytes);

        Assert.NotNull(native);
        Assert.Equal(native, LuaSyntax.Check(bytes, Chunk));
    }

    [Theory]
    [InlineData(new byte[] { (byte)'x', (byte)'=', 0xff })]
    [InlineData(new byte[] { (byte)'x', (byte)'=', (byte)'"', 0xe6, 0x9c, (byte)'\n' })]
    [InlineData(new byte[] { (byte)'x', (byte)'=', (byte)'"', 0xe6, 0x9c, 0x88, (byte)'\\', (byte)'q', (byte)'"' })]
    public void Bytes_that_are_not_utf8_read_as_lua_reads_them(byte[] source) =>
        Assert.Equal(Native(source), LuaSyntax.Check(source, Chunk));

    [Theory]
    [InlineData("Lua/Game/Screens/MainMenu.lua")]
    [InlineData("Lua/A/Very/Long/Folder/Path/That/Goes/On/And/On/Screen.lua")]
    [InlineData("Lua/A/Very/Long/Folder/Path/That/Goes/On/And/On/And/On/Screen.lua")]
    [InlineData("Lua/中文/测试测试测试测试测试测试测试测试测试测试测试.lua")]
    public void Long_chunk_names_are_shortened_as_lua_does(string chunkName) =>
        Assert.Equal(Native(Bytes("x = = 1"), chunkName), LuaSyntax.Check(Bytes("x = = 1"), chunkName));

    [Theory]
    [InlineData("x = ", "(", "1", ")")]
    [InlineData("x = ", "- ", "1", "")]
    [InlineData("x = 1", " .. 1", "", "")]
    [InlineData("x = 1", " ^ 1", "", "")]
    [InlineData("x = ", "f(", "", ")")]
    [InlineData("x = a", "[a", "", "]")]
    [InlineData("x = ", "{", "", "}")]
    [InlineData("", "do ", "", "end ")]
    [InlineData("", "while x do ", "", "end ")]
    [InlineData("", "a, ", "a = 1", "")]
    [InlineData("x = ", "function() return ", "1 ", "end ")]
    public void Nesting_stops_where_luas_does(string head, string open, string middle, string close)
    {
        for (int depth = 95; depth <= 205; depth++)
        {
            var source = Bytes(head + string.Concat(Enumerable.Repeat(open, depth)) + middle + string.Concat(Enumerable.Repeat(close, depth)));
            Assert.Equal(Native(source), LuaSyntax.Check(source, Chunk));
        }
    }

    [Fact]
    public void Input_nested_far_deeper_than_lua_allows_is_refused_without_overflowing_the_stack()
    {
        var source = Bytes("x = " + new string('(', 100_000) + "1" + new string(')', 100_000));

        Assert.Equal("C stack overflow", Native(source));
        Assert.Equal("C stack overflow", LuaSyntax.Check(source, Chunk));
    }

    [Fact]
    public void Locals_are_limited_per_function_as_in_lua()
    {
        foreach (var count in new[] { 196, 197, 200, 201 })
        {
            var names = string.Join(",", Enumerable.Range(0, count).Select(i => $"a{i}"));
            foreach (var source in new[] { $"local {names} = 1", $"local {names}; for k, v in x do end", $"\n\nfunction t:f({names}) end", $"local {names}; for i = 1, 2 do end" })
                Assert.Equal(Native(Bytes(source)), LuaSyntax.Check(Bytes(source), Chunk));
        }
    }

    [Theory]
    [InlineData("#!/usr/bin/env lua\nx = 1\n")]
    [InlineData("# a comment line\nx = = 1\n")]
    [InlineData("#\nlocal x <const> = 1\nx = 2")]
    // The skipped line ends at "\n" only: a "\r" before it belongs to the line.
    [InlineData("#x\rx = = 1\n")]
    [InlineData("#x\r\nx = = 1\n")]
    [InlineData("#x\r")]
    [InlineData("#x")]
    [InlineData("#!lua\n\rx = = 1")]
    // The binary chunk's signature is looked for after the skipped line, where the file's content begins.
    [InlineData("#!lua\n\u001bLua")]
    [InlineData("#!lua\r\u001bLua\nx = 1")]
    [InlineData("\u001bLua")]
    public void A_first_line_starting_with_hash_is_skipped_on_request_as_luas_file_loader_does(string source)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tavremond-lua-{Guid.NewGuid():N}.lua");
        File.WriteAllBytes(path, Bytes(source));
        try
        {
            using var lua = new Lua(openLibs: false) { Encoding = Encoding.UTF8 };
            var native = lua.LoadFile(path, "t") == LuaStatus.OK ? null : lua.ToString(-1);

            Assert.Equal(native, LuaSyntax.Check(Bytes(source), path, skipFirstLine: true));
            Assert.Equal(Native(Bytes(source), path), LuaSyntax.Check(Bytes(source), path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Every_short_file_starting_with_hash_is_judged_as_luas_file_loader_judges_it()
    {
        // Every text of up to five characters after the '#' from the characters the skipped line turns on.
        var alphabet = "x=\r\n\u001b";
        var path = Path.Combine(Path.GetTempPath(), $"tavremond-lua-{Guid.NewGuid():N}.lua");
        var differing = new List<string>();
        try
        {
            using var lua = new Lua(openLibs: false) { Encoding = Encoding.UTF8 };
            var texts = new List<string> { "#" };
            for (int length = 1; length <= 5; length++)
                texts.AddRange(texts.Where(t => t.Length == length).SelectMany(t => alphabet.Select(c => t + c)).ToList());
            foreach (var text in texts)
            {
                var bytes = Bytes(text);
                File.WriteAllBytes(path, bytes);
                var native = lua.LoadFile(path, "t") == LuaStatus.OK ? null : lua.ToString(-1);
                lua.SetTop(0);
                var managed = LuaSyntax.Check(bytes, path, skipFirstLine: true);
                if (native != managed)
                    differing.Add($"{System.Text.Json.JsonSerializer.Serialize(text)}: Lua {native ?? "accepts"}, checker {managed ?? "accepts"}");
            }
        }
        finally
        {
            File.Delete(path);
        }

        Assert.Empty(differing);
    }

    public static TheoryData<string> SampleScripts()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(ContentRoot(), "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(ContentRoot(), file).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(SampleScripts))]
    public void The_sample_games_scripts_and_broken_copies_of_them_get_luas_verdict(string script)
    {
        var source = File.ReadAllBytes(Path.Combine(ContentRoot(), script));
        Assert.Null(Native(source, script));
        Assert.Null(LuaSyntax.Check(source, script));

        var differences = new List<string>();
        foreach (var (what, broken) in Mutations(source))
        {
            var native = Native(broken, script);
            var managed = LuaSyntax.Check(broken, script);
            if (native != managed)
                differences.Add($"{what}: Lua says {native ?? "ok"}, the checker {managed ?? "ok"}");
        }

        Assert.Empty(differences);
    }

    /// <summary>At a few fixed places (each at a word's start): delete the word, insert a stray 'end' or ')', cut the rest.</summary>
    private static IEnumerable<(string What, byte[] Source)> Mutations(byte[] source)
    {
        for (int eighth = 1; eighth < 8; eighth++)
        {
            int at = source.Length * eighth / 8;
            while (at < source.Length && !char.IsWhiteSpace((char)source[at]))
                at++;
            while (at < source.Length && char.IsWhiteSpace((char)source[at]))
                at++;
            int end = at;
            while (end < source.Length && !char.IsWhiteSpace((char)source[end]))
                end++;
            yield return ($"word at {at} deleted", [.. source.AsSpan(0, at), .. source.AsSpan(end)]);
            yield return ($"'end' inserted at {at}", [.. source.AsSpan(0, at), .. " end "u8, .. source.AsSpan(at)]);
            yield return ($"')' inserted at {at}", [.. source.AsSpan(0, at), .. ")"u8, .. source.AsSpan(at)]);
            yield return ($"cut at {at}", source[..at]);
            yield return ($"cut inside the word at {at}", source[..Math.Min(at + 2, source.Length)]);
        }
    }

    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "Lua")))
                return Path.Combine(dir.FullName, "content");
        }

        throw new DirectoryNotFoundException("The sample game's content folder was not found.");
    }
}
