namespace DiceHost.Lua;

/// <summary>The Lua side of the binding: error raising wrappers, class metatables, the 5.1 prelude.</summary>
internal static class LuaPrelude
{
    /// <summary>
    /// Host functions never raise: on failure they return the error marker and the message, and
    /// these wrappers raise it from Lua, so the unwinding stays inside the Lua library.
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

        -- Fixed-arity wrappers avoid the cost of varargs on the common calls. Their host functions
        -- give at most one result on success, so a second value is always the error message.
        M.fixed = {}
        for n = 0, 6 do
          local params = {}
          for i = 1, n do params[i] = "a" .. i end
          local p = table.concat(params, ", ")
          local src0 = "local ERR, error = ... return function(f) return function(" .. p .. ") local r, e = f(" .. p ..
            ") if e then error(e, 0) end end end"
          local src1 = "local ERR, error = ... return function(f) return function(" .. p .. ") local r, e = f(" .. p ..
            ") if e then error(e, 0) end return r end end"
          M.fixed[n * 2] = load(src0, "=[host wrapper]")(ERR, error)
          M.fixed[n * 2 + 1] = load(src1, "=[host wrapper]")(ERR, error)
        end

        -- Metatable of a host type: methods by name, properties through getters and setters
        -- (raw host functions, checked here to save a call level). A type whose getters cannot
        -- fail brings its own __index (cindex: a host function, or the methods table when there
        -- are no getters), which needs no Lua frame.
        function M.makeclass(methods, getters, setters, gc, name, eq, tostr, cindex)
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
          mt.__newindex = function(self, k, v)
            local s = setters[k]
            if s == nil then error("field or property '" .. tostring(k) .. "' of " .. name .. " cannot be set", 2) end
            local r, e = s(self, v)
            if e then error(e, 0) end
          end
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

    public const string Compat51 = """
        unpack = unpack or table.unpack
        loadstring = loadstring or load
        table.getn = table.getn or function(t) return #t end
        math.pow = math.pow or function(x, y) return x ^ y end
        string.gfind = string.gfind or string.gmatch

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
