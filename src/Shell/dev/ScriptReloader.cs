using Tavremond.Sdk.Lua;

/// <summary>
/// Replaces a loaded Lua module by a new version of its source, keeping the module's table: a script that kept
/// the module in a local (<c>local Timer = require("Common.Timer")</c>) calls the new functions at once. The new
/// source is compiled first; a syntax error, or an error while the new body runs, leaves the old module as it
/// was. The new body's own reference to its table is pointed at the kept table, so the new functions and the old
/// callers share one table. The module's fields are those of the new version; a module that wants to keep its
/// state defines <c>OnReload(previous)</c>, called after the swap with a copy of the old fields.
/// </summary>
internal static class ScriptReloader
{
    /// <summary>The hook a module defines to carry its state over a reload.</summary>
    public const string HookName = "OnReload";

    // Runs in the module's environment with the debug library the scripts have: it only rebinds the upvalues of
    // the new chunk's own functions (same source), never a host function's.
    private const string Swap = """
        local function swap(name, chunk, source)
          local old = package.loaded[name]
          local new = chunk(name, source)
          if new == nil then new = package.loaded[name] ~= old and package.loaded[name] or true end
          if type(old) ~= "table" or type(new) ~= "table" or old == new then
            package.loaded[name] = new
            return "ran"
          end
          local previous = {}
          for k, v in next, old do previous[k] = v end
          local getinfo, getupvalue, setupvalue = debug.getinfo, debug.getupvalue, debug.setupvalue
          local seen = {}
          local function rebind(f)
            if seen[f] then return end
            seen[f] = true
            local info = getinfo(f, "S")
            if info.what == "C" or info.source ~= "@" .. source then return end
            local i = 1
            while true do
              local n, v = getupvalue(f, i)
              if n == nil then break end
              if v == new then setupvalue(f, i, old)
              elseif type(v) == "function" then rebind(v) end
              i = i + 1
            end
          end
          for _, v in next, new do if type(v) == "function" then rebind(v) end end
          for k in next, previous do if rawget(new, k) == nil then rawset(old, k, nil) end end
          for k, v in next, new do rawset(old, k, v == new and old or v) end
          local mt = getmetatable(new)
          if mt ~= nil then setmetatable(old, mt == new and old or mt) end
          package.loaded[name] = old
          local hook = rawget(old, "OnReload")
          if type(hook) == "function" then
            local ok, err = pcall(hook, previous)
            if not ok then return "hook", tostring(err) end
          end
          return "swapped"
        end
        return swap
        """;

    /// <summary>
    /// Compiles <paramref name="source"/> as <paramref name="chunkName"/> and, when <paramref name="moduleName"/>
    /// is loaded, swaps it in. Returns null on success, else the error (the running version stays). An error of
    /// the module's own hook comes in <paramref name="hookError"/>: the new version is in, its state maybe not.
    /// </summary>
    public static string? Reload(LuaEnvironment env, string moduleName, ReadOnlySpan<byte> source, string chunkName, out bool wasLoaded) =>
        Reload(env, moduleName, source, chunkName, out wasLoaded, out _);

    /// <inheritdoc cref="Reload(LuaEnvironment, string, ReadOnlySpan{byte}, string, out bool)"/>
    public static string? Reload(LuaEnvironment env, string moduleName, ReadOnlySpan<byte> source, string chunkName, out bool wasLoaded, out string? hookError)
    {
        wasLoaded = false;
        hookError = null;
        using var chunk = env.Compile(source, chunkName, out var error);
        if (chunk is null)
            return error;
        wasLoaded = env.DoString($"return package.loaded[{Quote(moduleName)}] ~= nil", "=[reload]") is [true];
        if (!wasLoaded)
            return null;
        try
        {
            var swap = (LuaFunction)env.DoString(Swap, "=[reload]")[0]!;
            using (swap)
            {
                var outcome = swap.CallDynamic(moduleName, chunk, chunkName);
                if (outcome is ["hook", string message, ..])
                    hookError = message;
            }
            return null;
        }
        catch (LuaException ex)
        {
            return ex.Message;
        }
    }

    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
