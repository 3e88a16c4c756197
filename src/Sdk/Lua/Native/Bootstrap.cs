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
        local setmetatable, getmetatable = setmetatable, getmetatable
        local G = _G
        local H = {}

        -- The host's error record: the message and the traceback where it was raised.
        local RECORD = {}

        function H.msgh(m)
          if type(m) ~= "string" then
            local ok, s = H.msgpcall(tostring, m)
            m = ok and type(s) == "string" and s or ("(error object is a " .. type(m) .. " value)")
          end
          return setmetatable({ m, traceback(nil, 2) }, RECORD)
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

        -- The pending error of thread co, if any, taken off it with the thread's own hook put back.
        local function takepending(co)
          local p = pending[co]
          if p == nil then return nil end
          pending[co] = nil
          if p[2] then sethook(co, p[2], p[3], p[4]) else sethook(co) end
          return p[1]
        end

        -- The wrappers of pcall and xpcall: the hook may fire in them right after the protected call returned.
        local settlers = {}

        function H.raise()
          local co = running()
          local p = pending[co]
          if p == nil then sethook() return end
          local at = getinfo(2, "f")
          if at and settlers[at.func] then
            -- A protected call has just ended in its wrapper, which takes the error as the call's own.
            if p[2] then sethook(p[2], p[3], p[4]) else sethook() end
            return
          end
          takepending(co)
          error(p[1], 0)
        end

        -- A direct function called by pcall itself would return to C code, where no hook can stop it:
        -- call it from a Lua frame instead, so the deferred error is raised inside the protected call.
        -- An error still pending when a protected call or a coroutine ends (the direct function was the
        -- last thing it ran, or Lua raised an error of its own before the hook could run) ends it there:
        -- it never escapes to the caller's next instruction.
        local rawpcall, rawxpcall = pcall, xpcall
        local function id(...) return ... end
        local function through(f, ...) return id(f(...)) end
        local function settle(co, ok, ...)
          local e = takepending(co)
          if e ~= nil then return false, e end
          return ok, ...
        end
        local function xsettle(co, msgh, ok, ...)
          local e = takepending(co)
          if e ~= nil then
            local _, r = rawpcall(msgh, e)
            return false, r
          end
          return ok, ...
        end
        local function lpcall(f, ...) return settle(running(), rawpcall(through, f, ...)) end
        local function lxpcall(f, msgh, ...) return xsettle(running(), msgh, rawxpcall(through, msgh, f, ...)) end
        settlers[lpcall], settlers[lxpcall] = true, true
        G.pcall, G.xpcall = lpcall, lxpcall

        local co_create, co_resume, co_status, co_close = coroutine.create, coroutine.resume, coroutine.status, coroutine.close
        coroutine.resume = function(co, ...) return settle(co, co_resume(co, ...)) end
        local function unwrap(co, ok, ...)
          if ok then return ... end
          local e = ...
          if co_status(co) == "dead" then co_close(co) end
          fail(e)
        end
        coroutine.wrap = function(f)
          local co = co_create(f)
          return function(...) return unwrap(co, settle(co, co_resume(co, ...))) end
        end
        H.msgpcall = lpcall

        -- Installs the debug library's hook dispatcher once so the host can reuse it.
        sethook(function() end, "", 0x7fffffff)

        -- The parser raises its depth errors through the message handler in force: a script sees the message.
        local rawload = load
        local function loaded(f, e)
          if f == nil and getmetatable(e) == RECORD then e = e[1] end
          return f, e
        end
        G.load = function(chunk, name, mode, ...)
          if select("#", ...) > 0 then return loaded(rawload(chunk, name, "t", ...)) end
          return loaded(rawload(chunk, name, "t"))
        end

        -- The registry and the host's metatables and closures hold the host's own state (references, marker
        -- tables, the slots of its functions): scripts keep the debug library without a way into them.
        local dbg, rawgetmt, rawsetmt, rawget = debug, debug.getmetatable, debug.setmetatable, rawget
        H.debug = { getregistry = dbg.getregistry, getmetatable = rawgetmt }
        dbg.getregistry = nil
        local function protected(mt) return mt ~= nil and rawget(mt, "__metatable") ~= nil end
        dbg.getmetatable = function(v)
          local mt = rawgetmt(v)
          if protected(mt) then return mt.__metatable end
          return mt
        end
        dbg.setmetatable = function(v, mt)
          if type(v) == "userdata" or protected(rawgetmt(v)) then error("cannot change a protected metatable", 2) end
          return rawsetmt(v, mt)
        end
        local function scriptfunction(f, n)
          if type(f) == "function" then
            local info = getinfo(f, "S")
            if info.what == "C" or info.source == "=[host]" then
              error("bad argument #" .. n .. " (the upvalues of host functions are not for scripts)", 3)
            end
          end
        end
        for _, name in ipairs({ "getupvalue", "setupvalue", "upvalueid" }) do
          local raw = dbg[name]
          dbg[name] = function(f, ...) scriptfunction(f, 1) return raw(f, ...) end
        end
        local rawjoin = dbg.upvaluejoin
        dbg.upvaluejoin = function(f1, n1, f2, n2)
          scriptfunction(f1, 1) scriptfunction(f2, 3)
          return rawjoin(f1, n1, f2, n2)
        end

        return H
        """;
}
