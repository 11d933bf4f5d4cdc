local T = require("testlib")
local S = BindingSample

T.test("one userdata per live object; == between handles of one object", function()
  local a, b = S.Shared, S.Shared
  T.eq(rawequal(a, b), true)
  T.eq(a == b, true)
  T.eq(S.Fresh() == S.Fresh(), false)
  T.eq(tostring(a), "BindingSample(99)")
end)

T.test("IsNull is true for nil and destroyed engine objects", function()
  local go = GameObject.New("probe")
  T.eq(IsNull(go), false)
  T.eq(IsNull(nil), true)
  TestHost.DestroyNow(go)
  T.eq(IsNull(go), true)
  T.eq(go == go, true)
end)

T.test("generic methods over objects are bound closed; typeof gives the host type", function()
  local go = GameObject.New("original")
  local copy = Object.Instantiate(go)
  T.eq(getmetatable(copy), getmetatable(go))
  T.eq(copy == go, false)
  T.eq(copy.name, "original(Clone)")
  local b = go:AddComponent(typeof(LuaLooper))
  T.eq(go:GetComponent(typeof(LuaLooper)) == b, true)
  T.raises(function() typeof({}) end, "exported class")
end)

T.test("host events take Lua functions with AddListener/RemoveListener/RemoveAllListeners", function()
  local o = S.New()
  local seen = {}
  local f = function(v) seen[#seen + 1] = v end
  o.Changed:AddListener(f)
  o.Changed:AddListener(function(v) seen[#seen + 1] = -v end)
  o:Raise(3)
  T.eq(#seen, 2)
  o.Changed:RemoveListener(f)
  T.eq(o.ListenerCount, 1)
  o.Changed:RemoveAllListeners()
  T.eq(o.ListenerCount, 0)
  o:Raise(4)
  T.eq(#seen, 2)
end)

T.test("the same Lua function converts to the same delegate", function()
  T.eq(TestHost.SameDelegate(print, print), true)
  T.eq(TestHost.SameDelegate(print, function() end), false)
end)

return T
