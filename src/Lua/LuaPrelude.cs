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
        local type, error, rawequal, tostring, find = type, error, rawequal, tostring, string.find
        local dtraceback = debug.traceback
        local M = {}

        function M.traceback(e)
          if type(e) == "string" then
            if find(e, "stack traceback:", 1, true) then return e end
            return dtraceback(e, 2)
          end
          if e == nil then return dtraceback("nil error", 2) end
          return dtraceback(tostring(e), 2)
        end

        function M.index(t, k) return t[k] end

        function M.wrap0(f)
          return function(...)
            local r, e = f(...)
            if r == ERR then error(e, 2) end
          end
        end

        function M.wrap1(f)
          return function(...)
            local r, e = f(...)
            if r == ERR then error(e, 2) end
            return r
          end
        end

        local function check(r, ...)
          if r == ERR then error((...), 3) end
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
            ") if e then error(e, 2) end end end"
          local src1 = "local ERR, error = ... return function(f) return function(" .. p .. ") local r, e = f(" .. p ..
            ") if e then error(e, 2) end return r end end"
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
              if e then error(e, 2) end
              return r
            end
            return nil
          end
          mt.__newindex = function(self, k, v)
            local s = setters[k]
            if s == nil then error("field or property '" .. tostring(k) .. "' of " .. name .. " cannot be set", 2) end
            local r, e = s(self, v)
            if e then error(e, 2) end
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
              if r == ERR then error(e, 2) end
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
            if r == ERR then error(e, 2) end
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
              if r == ERR then error(e, 2) end
              return r
            end
            if k == "Length" or k == "Count" then return len(self) end
            return methods[k]
          end
          mt.__newindex = function(self, k, v)
            local r, e = set(self, k, v)
            if r == ERR then error(e, 2) end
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
