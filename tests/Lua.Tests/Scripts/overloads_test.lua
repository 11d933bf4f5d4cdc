local T = require("testlib")
local S = BindingSample

T.test("overloads are chosen by argument count and Lua types", function()
  T.eq(S.Add(1, 2), 3)
  T.eq(S.Add(1.0, 2.0), 3.5)
  T.eq(S.Add("1", "2"), "12")
  local o = S.New(5)
  T.eq(o:Plus(1), 6)
  T.eq(o:Plus("x"), "5x")
  T.eq(S.New("tagged").Tag, "tagged")
  T.eq(S.New(7).Value, 7)
  T.eq(S().Value, 0, "the class table is callable")
  T.raises(function() S.Add(true, false) end, "no overload of 'Add'")
end)

T.test("params arrays take loose arguments or one table", function()
  T.eq(S.Sum(), 0)
  T.eq(S.Sum(1, 2, 3), 6)
  T.eq(S.Sum({ 4, 5 }), 9)
  T.eq(S.Join("-", "a", "b", "c"), "a-b-c")
  T.eq(S.Join("-"), "")
end)

T.test("optional arguments take their defaults", function()
  T.eq(S.Optional(1), "1:dflt:7")
  T.eq(S.Optional(1, "b"), "1:b:7")
  T.eq(S.Optional(1, "b", 2), "1:b:2")
  T.raises(function() S.Optional() end, "needs 1 argument")
end)

return T
