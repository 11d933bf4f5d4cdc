local T = require("testlib")
local S = BindingSample

T.test("a host exception becomes a Lua error with its message at the calling line; the traceback stays out of the value", function()
  local ok, err = pcall(function() S.Throw("boom") end)
  T.eq(ok, false)
  T.eq(err, "errors_test.lua:5: InvalidOperationException: boom")
end)

T.test("wrong argument kinds are reported, not crashed on", function()
  T.raises(function() S.Double("nope") end, "Vector3 expected, got string")
  T.raises(function() S.New(1).Twice() end, "calling 'Twice' on bad self")
  T.raises(function() S.SumArray(5) end, "table expected")
end)

T.test("the state stays usable after many errors both ways", function()
  for i = 1, 2000 do
    local ok = pcall(S.Throw, "x" .. i)
    assert(not ok)
    local ok2, e2 = pcall(S.CallBack, function() error("from lua " .. i) end, 1)
    assert(not ok2 and string.find(e2, "from lua " .. i, 1, true), e2)
  end
  collectgarbage()
  T.eq(S.Add(1, 1), 2)
end)

T.test("a Lua error inside a host callback crosses back with its text", function()
  local ok, err = pcall(function() S.CallBack(function() error("inner failure") end, 0) end)
  T.eq(err, "errors_test.lua:28: inner failure")
end)

return T
