namespace Tavremond.Pack.Scripts;

/// <summary>
/// Checks that a script compiles as Lua 5.4 would load it (luaL_loadbufferx, text mode): the grammar and the
/// checks the compiler makes at load time (break outside a loop, gotos without a visible label, repeated
/// labels, assignments to const locals, '...' outside a vararg function, the nesting and local limits).
/// Nothing is run. Tools use it to refuse a broken script before it ships. Not checked: the limits that come
/// from code generation (255 registers or upvalues in one function), which only generated code reaches.
/// </summary>
public static class LuaSyntax
{
    /// <summary>
    /// Null when the script compiles, else Lua's message ("Lua/x.lua:3: 'end' expected near &lt;eof&gt;").
    /// <paramref name="skipFirstLine"/> skips a first line starting with '#' ("#!/usr/bin/lua"), as Lua's file
    /// loader does; the shell loads scripts from memory, where such a line does not compile.
    /// </summary>
    public static string? Check(byte[] source, string chunkName, bool skipFirstLine = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(chunkName);
        int start = 0;
        int first = 0;
        if (skipFirstLine && source.Length > 0 && source[0] == '#')
        {
            // Lua's file loader ends the skipped line at '\n' only (a '\r' before it is part of the line). The
            // line's end stays, so line numbers still count it; what the file holds begins after it.
            int end = source.AsSpan().IndexOf((byte)'\n');
            start = end < 0 ? source.Length : end;
            first = start + 1;
        }

        // The loader looks for the binary chunk's signature at what the file holds, past a skipped line.
        if (first < source.Length && source[first] == 0x1b)
            return "attempt to load a binary chunk (mode is 't')";
        try
        {
            LuaParser.Parse(new LuaLexer(source, start, chunkName));
            return null;
        }
        catch (LuaSyntaxError e)
        {
            return e.Message;
        }
    }
}
