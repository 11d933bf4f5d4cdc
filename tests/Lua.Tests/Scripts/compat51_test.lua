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

return T
