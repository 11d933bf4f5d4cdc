local T = require("testlib")

T.test("5.1 names", function()
  T.eq(select("#", unpack({ 1, 2, 3 })), 3)
  T.eq(loadstring("return 1 + 1")(), 2)
  T.eq(table.getn({ 1, 2 }), 2)
  T.eq(math.pow(2, 10), 1024.0)
  local words = {}
  for w in string.gfind("a bb ccc", "%a+") do words[#words + 1] = w end
  T.eq(#words, 3)
end)

T.test("setfenv and getfenv on functions and levels", function()
  local env = { tostring = tostring }
  local f = loadstring("x = 5 return tostring(x)")
  setfenv(f, env)
  T.eq(f(), "5")
  T.eq(env.x, 5)
  T.eq(rawget(_G, "x"), nil)
  T.eq(getfenv(f), env)
  T.eq(getfenv(0), _G)
  T.eq(getfenv(), _ENV)
  T.raises(function() setfenv(f, 1) end, "table expected")
end)

T.test("module makes a package table and sets the caller's environment", function()
  local chunk = loadstring([[
    module("game.util", package.seeall)
    function twice(x) return x * 2 end
    local probe = tostring
  ]])
  chunk()
  T.eq(game.util.twice(4), 8)
  T.eq(package.loaded["game.util"], game.util)
  T.eq(game.util._NAME, "game.util")
  T.eq(game.util._PACKAGE, "game.")
  T.eq(rawget(_G, "twice"), nil)
end)

T.test("pb and lpeg are opened at start", function()
  T.eq(type(require("pb").encode), "function")
  T.eq(package.loaded.pb, require("pb"))
  T.eq(type(require("lpeg").match), "function")
  T.eq(package.loaded.lpeg, require("lpeg"))
end)

T.test("5.1 math and table functions 5.4 dropped", function()
  T.eq(math.mod(7, 3), 1)
  T.eq(math.mod(-7, 3), -1) -- fmod keeps the dividend's sign, unlike %
  T.eq(math.log10(1000), 3.0)
  T.near(math.atan2(1, -1), 3 * math.pi / 4)
  T.eq(math.ldexp(0.75, 4), 12.0)
  for _, x in ipairs({ 12.0, -0.3, 1.0, 0.5, 2.0 ^ 1023 * 1.999, 2.0 ^ -1074, 2.0 ^ -1022, 3 }) do
    local m, e = math.frexp(x)
    T.eq(math.ldexp(m, e), x + 0.0, "frexp round trip of " .. x)
    T.eq(math.abs(m) >= 0.5 and math.abs(m) < 1, true, "mantissa of " .. x)
    T.eq(math.type(e), "integer")
  end
  T.eq(select(2, math.frexp(12)), 4)
  T.eq(math.frexp(0), 0.0)
  T.eq(math.frexp(math.huge), math.huge)
  T.near(math.cosh(1), 1.5430806348)
  T.near(math.sinh(-2), -3.6268604078)
  T.eq(math.sinh(1e-9), 1e-9)
  T.near(math.tanh(0.5), 0.4621171573)
  T.eq(math.tanh(800), 1.0)
  T.eq(math.cosh(800), math.huge)

  T.eq(table.maxn({}), 0)
  T.eq(table.maxn({ 1, 2, [10] = 3, [2.5] = 4, x = 5, [-3] = 6 }), 10)
  T.eq(table.maxn({ [1.5] = true }), 1.5)
  local seen = {}
  T.eq(table.foreach({ a = 1, b = 2 }, function(k, v) seen[k] = v end), nil)
  T.eq(seen.a + seen.b, 3)
  T.eq(table.foreach({ a = 1 }, function(k, v) return k .. v end), "a1")
  local order = {}
  T.eq(table.foreachi({ "x", "y", "z" }, function(i, v) order[#order + 1] = i .. v; if i == 2 then return "stop" end end), "stop")
  T.eq(table.concat(order, ","), "1x,2y")
  T.eq(math.type(gcinfo()), "integer")
end)

T.test("newproxy makes userdata whose later __gc runs", function()
  local bare = newproxy()
  T.eq(type(bare), "userdata")
  T.eq(getmetatable(bare), nil)
  local collected = 0
  do
    local p = newproxy(true)
    local mt = getmetatable(p)
    T.eq(type(mt), "table")
    mt.__gc = function() collected = collected + 1 end
    mt.__index = { name = "proxy" }
    local q = newproxy(p)
    T.eq(getmetatable(q), mt)
    T.eq(q.name, "proxy")
  end
  collectgarbage()
  collectgarbage()
  T.eq(collected, 2)
  T.raises(function() newproxy({}) end, "boolean or proxy expected")
  T.raises(function() newproxy(io.stdout) end, "boolean or proxy expected")
end)

T.test("coroutine.running is nil on the main thread", function()
  T.eq(coroutine.running(), nil)
  T.eq(select(2, coroutine.running()), true)
  local co
  co = coroutine.create(function() T.eq(coroutine.running(), co) end)
  assert(coroutine.resume(co))
end)

-- What stays as in 5.4 (see src/Lua/COMPAT.md): these pin the decisions.
T.test("5.4 behaviour kept: arg in vararg functions, float text, %d of a fraction", function()
  local function old(...) return arg end
  T.eq(old(1, 2), nil) -- no implicit arg table: use ... or table.pack(...)
  local function new(...) local t = table.pack(...) return t.n, t[2] end
  T.eq(select(2, new(1, 2)), 2)
  T.eq(tostring(6 / 2), "3.0")
  T.eq(tostring(6 // 2), "3")
  T.eq(string.format("%d", 6 / 2), "3")
  T.raises(function() return string.format("%d", 2.5) end, "number has no integer representation")
  T.eq(string.format("%d", math.floor(2.5)), "2")
  local lt = { __lt = function(a, b) return a.v < b.v end }
  T.raises(function() return setmetatable({ v = 1 }, lt) <= setmetatable({ v = 2 }, lt) end, "attempt to compare")
end)

return T
