namespace Tavremond.Sdk.Lua.Native;

/// <summary>
/// Lua side of the host, run once per environment before any script: the error handler, the wrappers that
/// raise errors reported by managed functions, the path resolver, and the sandbox (scripts get no file,
/// process or native-library access, and <c>load</c> takes text only).
/// </summary>
internal static class Bootstrap
{
    public const string ChunkName = "=[host]";

    public const string Source = """
        local ERR = ...
        local error, select, type, tostring, pcall, load, concat = error, select, type, tostring, pcall, load, table.concat
        local traceback, gmatch = debug.traceback, string.gmatch
        local G = _G
        local H = {}

        function H.msgh(m)
          if type(m) ~= "string" then
            local ok, s = pcall(tostring, m)
            m = ok and type(s) == "string" and s or ("(error object is a " .. type(m) .. " value)")
          end
          return { m, traceback(nil, 2) }
        end

        function H.resolve(path)
          local v = G
          for part in gmatch(path, "[^%.]+") do
            local t = type(v)
            if t ~= "table" and t ~= "userdata" then return nil end
            v = v[part]
            if v == nil then return nil end
          end
          return v
        end

        -- Errors point at the script line that called the host, never at these helpers.
        local getinfo = debug.getinfo
        local function fail(e)
          local caller = getinfo(3, "S")
          error(e, caller and caller.source ~= "=[host]" and 3 or 0)
        end
        H.fail = fail

        local function pass(first, ...)
          if first == ERR then fail((...)) end
          return first, ...
        end

        function H.wrapv(f)
          return function(...) return pass(f(...)) end
        end

        local function params(n)
          local t = {}
          for i = 1, n do t[i] = "a" .. i end
          return concat(t, ",")
        end

        local makers = {}
        local function maker(kind, n)
          local key = kind .. n
          local mk = makers[key]
          if not mk then
            local p = params(n)
            local body
            if kind == "a" then
              body = "local e = f(" .. p .. ") if e ~= nil then fail(e) end"
            else
              body = "local r, e = f(" .. p .. ") if e ~= nil then fail(e) end return r"
            end
            mk = load("local f, fail = ... return function(" .. p .. ") " .. body .. " end", "=[host]", "t")
            makers[key] = mk
          end
          return mk
        end

        function H.wrapa(f, n) return maker("a", n)(f, fail) end
        function H.wrapf(f, n) return maker("f", n)(f, fail) end

        function H.instanceindex(methods, slow)
          return function(self, k)
            local m = methods[k]
            if m ~= nil then return m end
            local v, e = slow(self, k)
            if e ~= nil then fail(e) end
            return v
          end
        end

        -- Scripts come from bundles: no files, processes, environment or native libraries for them.
        G.io = nil
        package.loaded.io = nil
        for _, name in ipairs({ "execute", "remove", "rename", "exit", "tmpname", "getenv", "setlocale" }) do
          os[name] = nil
        end
        G.dofile, G.loadfile = nil, nil
        package.loadlib, package.searchpath = nil, nil
        package.path, package.cpath = "", ""
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end

        -- Errors of direct functions are raised by a one-shot count hook once the function has returned.
        local pending = setmetatable({}, { __mode = "k" })
        local running, sethook = coroutine.running, debug.sethook
        H.pending = pending
        function H.raise()
          local co = running()
          local p = pending[co]
          if p == nil then sethook() return end
          pending[co] = nil
          if p[2] then sethook(p[2], p[3], p[4]) else sethook() end
          error(p[1], 0)
        end

        -- A direct function called by pcall itself would return to C code, where no hook can stop it:
        -- call it from a Lua frame instead, so the deferred error is raised inside the protected call.
        local rawpcall, rawxpcall = pcall, xpcall
        local function id(...) return ... end
        local function through(f, ...) return id(f(...)) end
        G.pcall = function(f, ...) return rawpcall(through, f, ...) end
        G.xpcall = function(f, msgh, ...) return rawxpcall(through, msgh, f, ...) end

        -- Installs the debug library's hook dispatcher once so the host can reuse it.
        sethook(function() end, "", 0x7fffffff)

        local rawload = load
        G.load = function(chunk, name, mode, ...)
          if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
          return rawload(chunk, name, "t")
        end

        return H
        """;
}
