namespace DiceHost.Lua;

/// <summary>The Lua side of the binding: error raising wrappers, class metatables, the 5.1 prelude.</summary>
internal static class LuaPrelude
{
    /// <summary>
    /// Host functions never raise: on failure they return the error marker and the message, which
    /// these wrappers raise, or (called directly) hand the error to a return hook that raises it
    /// from Lua, so the unwinding stays inside the Lua library.
    /// </summary>
    public const string Core = """
        local ERR = ...
        local type, error, tostring = type, error, tostring
        local dtraceback = debug.traceback
        local M = {}

        -- The host's message handler: the value stays as raised; the traceback is kept aside for
        -- the host's log (lasttrace), so re-raising a value never grows it.
        local last
        function M.traceback(e)
          last = dtraceback(nil, 2)
          return e
        end

        function M.lasttrace()
          local t = last
          last = nil
          return t
        end

        function M.index(t, k) return t[k] end

        function M.wrap0(f)
          return function(...)
            local r, e = f(...)
            if r == ERR then error(e, 0) end
          end
        end

        function M.wrap1(f)
          return function(...)
            local r, e = f(...)
            if r == ERR then error(e, 0) end
            return r
          end
        end

        local function check(r, ...)
          if r == ERR then error((...), 0) end
          return r, ...
        end

        function M.wrapN(f)
          return function(...) return check(f(...)) end
        end

        -- Member calls and property sets are host functions called directly, with no Lua frame.
        -- One that fails leaves its error here and returns; a return hook raises it as the host
        -- function returns, from Lua, so the error never unwinds through a host frame. Hooks do
        -- not run inside hooks or finalizers: there the host reports the error instead (false).
        local sethook, gethook, getinfo, running = debug.sethook, debug.gethook, debug.getinfo, coroutine.running
        local raising = setmetatable({}, { __mode = "k" })
        local raiseonreturn

        local function onreturn()
          local co = running()
          local p = raising[co]
          local f = getinfo(2, "f").func
          if p ~= nil and (f == sethook or f == raiseonreturn) then return end
          raising[co] = nil
          if p ~= nil and p[2] ~= nil then sethook(co, p[2], p[3], p[4]) else sethook(co) end
          if p ~= nil then error(p[1], 0) end
        end

        function raiseonreturn(e)
          for level = 2, math.huge do
            local info = getinfo(level, "n")
            if info == nil then break end
            if info.namewhat == "hook" or (info.namewhat == "metamethod" and info.name == "__gc") then return false end
          end
          local co = running()
          local h, m, c = gethook(co)
          if h == onreturn then
            local p = raising[co]
            if p ~= nil then h, m, c = p[2], p[3], p[4] else h = nil end
          end
          -- A hook set by the host itself ("external hook") cannot be put back from here.
          if type(h) ~= "function" then h = nil end
          raising[co] = { e, h, m, c }
          sethook(co, onreturn, "r")
          return true
        end
        M.raiseonreturn = raiseonreturn

        function M.unsettable(k, name)
          return "field or property '" .. tostring(k) .. "' of " .. name .. " cannot be set"
        end

        -- Metatable of a host type: methods by name, properties through getters (raw host
        -- functions, checked here to save a call level) and the host setter (cset). A type whose
        -- getters cannot fail brings its own __index (cindex: a host function, or the methods
        -- table when there are no getters), which needs no Lua frame.
        function M.makeclass(methods, getters, cset, gc, name, eq, tostr, cindex)
          local mt = { __name = name, __gc = gc, __eq = eq, __tostring = tostr }
          mt.__index = cindex or function(self, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then
              local r, e = g(self) -- one result, or the marker and the message
              if e then error(e, 0) end
              return r
            end
            return nil
          end
          mt.__newindex = cset
          return mt
        end

        -- The class table's own metatable: static properties, constructor through a call.
        function M.makestatic(cls, getters, setters, ctor, name)
          local mt = { __name = name }
          mt.__index = function(_, k)
            local g = getters[k]
            if g ~= nil then
              local r, e = g()
              if r == ERR then error(e, 0) end
              return r
            end
            return nil
          end
          mt.__newindex = function(_, k, v)
            local s = setters[k]
            if s == nil then
              error("static field or property '" .. tostring(k) .. "' of " .. name .. " cannot be set", 2)
            end
            local r, e = s(v)
            if r == ERR then error(e, 0) end
          end
          if ctor then mt.__call = function(_, ...) return ctor(...) end end
          setmetatable(cls, mt)
          return cls
        end

        -- Host arrays and lists: 0-based like the host, Length/Count and # for the size.
        function M.makelist(get, set, len, gc, methods)
          local mt = { __name = "HostList", __gc = gc }
          mt.__index = function(self, k)
            if type(k) == "number" then
              local r, e = get(self, k)
              if r == ERR then error(e, 0) end
              return r
            end
            if k == "Length" or k == "Count" then return len(self) end
            return methods[k]
          end
          mt.__newindex = function(self, k, v)
            local r, e = set(self, k, v)
            if r == ERR then error(e, 0) end
          end
          mt.__len = function(self) return len(self) end
          return mt
        end

        return M
        """;

    /// <summary>
    /// The Lua 5.1 names 5.4 dropped. The chunk's argument makes an empty userdata with the given metatable (newproxy).
    /// What a prelude cannot hide is listed in COMPAT.md.
    /// </summary>
    public const string Compat51 = """
        local newud = ...
        unpack = unpack or table.unpack
        loadstring = loadstring or load
        table.getn = table.getn or function(t) return #t end
        math.pow = math.pow or function(x, y) return x ^ y end
        string.gfind = string.gfind or string.gmatch
        math.mod = math.mod or math.fmod
        math.log10 = math.log10 or function(x) return math.log(x, 10) end
        math.atan2 = math.atan2 or math.atan
        local exp, huge, floor, mtype = math.exp, math.huge, math.floor, math.type

        -- In two halves, so 2^e itself neither overflows nor underflows where the product does not.
        function math.ldexp(m, e)
          local h = e // 2
          return m * 2.0 ^ h * 2.0 ^ (e - h)
        end

        -- x = m * 2^e with 0.5 <= |m| < 1; zero, infinities and NaN come back as they are with e = 0.
        function math.frexp(x)
          x = x + 0.0
          if x == 0 or x ~= x or x == huge or x == -huge then return x, 0 end
          local a, e = x < 0 and -x or x, 0
          if a < 2.0 ^ -1000 then a, e = a * 2.0 ^ 1000, -1000 end -- subnormals lose no bits this way
          local k = floor(math.log(a, 2)) + 1
          local m = a / 2.0 ^ (k - 1) / 2 -- 2^1024 would overflow
          if m >= 1 then m, k = m / 2, k + 1 elseif m < 0.5 then m, k = m * 2, k - 1 end
          return x < 0 and -m or m, e + k
        end

        function math.cosh(x) local t = exp(x) return (t + 1 / t) / 2 end
        function math.sinh(x)
          if x > -1e-5 and x < 1e-5 then return x + x * x * x / 6 end -- exp(x) - exp(-x) cancels near 0
          local t = exp(x)
          return (t - 1 / t) / 2
        end
        function math.tanh(x)
          if x > 20 then return 1.0 elseif x < -20 then return -1.0 end
          if x > -1e-5 and x < 1e-5 then return x - x * x * x / 3 end
          local t = exp(2 * x)
          return (t - 1) / (t + 1)
        end

        function table.maxn(t)
          local n = 0
          for k in pairs(t) do
            if mtype(k) ~= nil and k > n then n = k end
          end
          return n
        end

        function table.foreach(t, f)
          for k, v in pairs(t) do
            local r = f(k, v)
            if r ~= nil then return r end
          end
        end

        function table.foreachi(t, f)
          for i = 1, #t do
            local r = f(i, t[i])
            if r ~= nil then return r end
          end
        end

        function gcinfo() return floor(collectgarbage("count")) end

        -- newproxy(true) gives a metatable with __gc = false already present: 5.4 marks an object
        -- for finalization only when its metatable has the field at setmetatable time, so a __gc
        -- set later (the 5.1 way) still runs. newproxy(p) shares p's metatable, p a proxy.
        local proxymts = setmetatable({}, { __mode = "k" })
        function newproxy(arg)
          if arg == true then
            local mt = { __gc = false }
            proxymts[mt] = true
            return newud(mt)
          elseif arg ~= nil and arg ~= false then
            local mt = getmetatable(arg)
            if type(arg) ~= "userdata" or not proxymts[mt] then
              error("bad argument #1 to 'newproxy' (boolean or proxy expected)", 2)
            end
            return newud(mt)
          end
          return newud()
        end

        -- 5.1 scripts test "am I inside a coroutine" with coroutine.running(): nil on the main thread.
        local running = coroutine.running
        function coroutine.running()
          local co, main = running()
          if main then return nil, true end
          return co, false
        end

        local getupvalue, upvaluejoin, getinfo = debug.getupvalue, debug.upvaluejoin, debug.getinfo

        local function envindex(f)
          local i = 1
          while true do
            local name = getupvalue(f, i)
            if name == "_ENV" then return i end
            if name == nil then return nil end
            i = i + 1
          end
        end

        -- A level counts from the function that called getfenv/setfenv (1), as in Lua 5.1.
        local function tofunc(f, what)
          if type(f) == "function" then return f end
          if type(f) ~= "number" or f < 0 then
            error("bad argument #1 to '" .. what .. "' (number expected, got " .. type(f) .. ")", 3)
          end
          if f == 0 then return nil end
          local info = getinfo(f + 2, "f")
          if info == nil then error("bad argument #1 to '" .. what .. "' (invalid level)", 3) end
          return info.func
        end

        function getfenv(f)
          local fn = tofunc(f == nil and 1 or f, "getfenv")
          if fn == nil then return _G end
          local i = envindex(fn)
          if i == nil then return _G end
          local _, env = getupvalue(fn, i)
          return env
        end

        function setfenv(f, t)
          if type(t) ~= "table" then
            error("bad argument #2 to 'setfenv' (table expected, got " .. type(t) .. ")", 2)
          end
          local fn = tofunc(f, "setfenv")
          if fn == nil then return nil end
          local i = envindex(fn)
          if i ~= nil then
            upvaluejoin(fn, i, function() return t end, 1)
          end
          return fn
        end

        function module(name, ...)
          if type(name) ~= "string" then
            error("bad argument #1 to 'module' (string expected, got " .. type(name) .. ")", 2)
          end
          local m = package.loaded[name]
          if type(m) ~= "table" then
            m = _G
            for part in name:gmatch("[^%.]+") do
              local v = rawget(m, part)
              if v == nil then
                v = {}
                rawset(m, part, v)
              elseif type(v) ~= "table" then
                error("name conflict for module '" .. name .. "'", 2)
              end
              m = v
            end
            package.loaded[name] = m
          end
          if m._NAME == nil then
            m._M = m
            m._NAME = name
            m._PACKAGE = (name:gsub("[^%.]*$", ""))
          end
          for i = 1, select("#", ...) do
            local opt = select(i, ...)
            if type(opt) == "function" then opt(m) end
          end
          setfenv(2, m)
          return m
        end

        function package.seeall(m)
          local mt = getmetatable(m)
          if mt == nil then
            mt = {}
            setmetatable(m, mt)
          end
          mt.__index = _G
        end
        """;

    /// <summary>
    /// What scripts that may arrive by hot update are not given: processes, native libraries and
    /// the working directory. Scripts are found by the preload searcher and the host reader only;
    /// the path-taking functions go through the host's check (resolve(path, write) gives the full
    /// path, or nil and the error text).
    /// </summary>
    public const string Sandbox = """
        local resolve = ...
        local type, select, error = type, select, error
        os.execute, os.exit, os.tmpname, io.popen, package.loadlib = nil, nil, nil, nil, nil
        package.path, package.cpath = "", ""
        local searchers = package.searchers
        for i = #searchers, 3, -1 do searchers[i] = nil end -- preload, then the host reader

        local function check(path, write, fname, argn)
          if type(path) ~= "string" then
            error("bad argument #" .. argn .. " to '" .. fname .. "' (string expected, got " .. type(path) .. ")", 3)
          end
          return resolve(path, write)
        end

        local open, lines, input, output = io.open, io.lines, io.input, io.output
        local remove, rename, rawloadfile = os.remove, os.rename, loadfile

        function io.open(path, mode)
          local m = mode or "r"
          local full, err = check(path, m:find("[wa+]") ~= nil, "open", 1)
          if full == nil then return nil, err, 13 end
          return open(full, m)
        end

        function io.lines(path, ...)
          if path == nil then return lines() end
          local full, err = check(path, false, "lines", 1)
          if full == nil then error(err, 0) end
          return lines(full, ...)
        end

        function io.input(f)
          if type(f) ~= "string" then return input(f) end
          local full, err = resolve(f, false)
          if full == nil then error(err, 0) end
          return input(full)
        end

        function io.output(f)
          if type(f) ~= "string" then return output(f) end
          local full, err = resolve(f, true)
          if full == nil then error(err, 0) end
          return output(full)
        end

        function os.remove(path)
          local full, err = check(path, true, "remove", 1)
          if full == nil then return nil, err, 13 end
          return remove(full)
        end

        function os.rename(from, to)
          local a, err = check(from, true, "rename", 1)
          if a == nil then return nil, err, 13 end
          local b, err2 = check(to, true, "rename", 2)
          if b == nil then return nil, err2, 13 end
          return rename(a, b)
        end

        -- Without a name these read standard input, which a game has none of.
        function loadfile(path, mode, ...)
          local full, err = check(path, false, "loadfile", 1)
          if full == nil then return nil, err end
          if select("#", ...) > 0 then return rawloadfile(full, mode, ...) end
          return rawloadfile(full, mode)
        end

        function dofile(path)
          local f, err = loadfile(path)
          if f == nil then error(err, 0) end
          return f()
        end
        """;

    /// <summary>The binding layer's profiler module: call counts per function while started.</summary>
    public const string Profiler = """
        package.preload["profiler"] = function()
          local P = { counts = {} }
          local getinfo, sethook = debug.getinfo, debug.sethook
          function P.start(self)
            local counts = self.counts
            sethook(function()
              local info = getinfo(2, "Sl")
              if info then
                local key = info.short_src .. ":" .. (info.linedefined or 0)
                counts[key] = (counts[key] or 0) + 1
              end
            end, "c")
          end
          function P.stop(self) sethook() end
          function P.report(self)
            local rows = {}
            for k, n in pairs(self.counts) do rows[#rows + 1] = { k, n } end
            table.sort(rows, function(a, b) return a[2] > b[2] end)
            local out = {}
            for i, r in ipairs(rows) do out[i] = r[1] .. " " .. r[2] end
            return table.concat(out, "\n")
          end
          function P.clear(self) self.counts = {} end
          return P
        end
        """;
}
