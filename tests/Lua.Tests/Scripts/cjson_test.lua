local T = require("testlib")
local cjson = require("cjson")
local safe = require("cjson.safe")

T.test("both modules are in the registry's _LOADED table and not global", function()
  T.eq(debug.getregistry()._LOADED["cjson"], cjson)
  T.eq(debug.getregistry()._LOADED["cjson.safe"], safe)
  T.eq(rawget(_G, "cjson"), nil)
end)

T.test("encode values", function()
  local cases = {
    { 1, "1" }, { 1.5, "1.5" }, { -0.1, "-0.1" }, { 1e20, "1e+20" }, { "a\"b\\c/\n", [["a\"b\\c\/\n"]] },
    { true, "true" }, { cjson.null, "null" }, { {}, "{}" }, { { 1, 2, 3 }, "[1,2,3]" },
    { { a = { b = false } }, [[{"a":{"b":false}}]] }, { { [1] = "x", [3] = "z" }, [=[["x",null,"z"]]=] },
    { "\1", [["\u0001"]] }, { 1 / 3, "0.33333333333333" },
  }
  for i, c in ipairs(cases) do T.eq(cjson.encode(c[1]), c[2], "case " .. i) end
end)

T.test("sparse arrays: error by default, objects when converting", function()
  local sparse = { [1] = 1, [20] = 2 }
  T.raises(function() cjson.encode(sparse) end, "excessively sparse array")
  local c2 = cjson.new()
  c2.encode_sparse_array(true)
  local decoded = cjson.decode(c2.encode(sparse))
  T.eq(decoded["1"], 1) T.eq(decoded["20"], 2)
  T.raises(function() cjson.encode(sparse) end, "excessively sparse array")
  local a, b, c = cjson.encode_sparse_array()
  T.eq(a, false) T.eq(b, 2) T.eq(c, 10)
end)

T.test("decode documents", function()
  local v = cjson.decode([[{"n":3,"f":2.5,"s":"\u00e9\ud83d\ude00","a":[1,null,true],"o":{}}]])
  T.eq(v.n, 3) T.eq(math.type(v.n), "integer") T.eq(v.f, 2.5)
  T.eq(v.s, "\xc3\xa9\xf0\x9f\x98\x80")
  T.eq(v.a[2], cjson.null) T.eq(v.a[3], true) T.eq(#v.a, 3)
  T.eq(next(v.o), nil)
  T.eq(cjson.decode("  [ ]  ")[1], nil)
end)

T.test("decode errors raise in cjson and return nil, message in cjson.safe", function()
  local bad = { "", "{", "[1,]", "{\"a\" 1}", "tru", "-", "[1] x", "\"\\q\"" }
  for _, text in ipairs(bad) do
    T.raises(function() cjson.decode(text) end, "Expected")
    local v, err = safe.decode(text)
    T.eq(v, nil, text)
    T.eq(type(err), "string", text)
  end
  local v, err = safe.encode(function() end)
  T.eq(v, nil) T.eq(string.find(err, "type not supported", 1, true) ~= nil, true)
end)

T.test("invalid numbers and precision", function()
  T.raises(function() cjson.encode(0 / 0) end, "NaN or Infinity")
  local c = cjson.new()
  c.encode_invalid_numbers("null")
  T.eq(c.encode(math.huge), "null")
  c.decode_invalid_numbers(false)
  local v = safe.decode("NaN")
  T.eq(v ~= v, true, "NaN decodes by default")
  T.raises(function() c.decode("NaN") end, "Expected value")
  c.encode_number_precision(3)
  T.eq(c.encode(3.14159), "3.14")
  T.raises(function() c.encode_number_precision(15) end, "between 1 and 14")
end)

T.test("round trip of a nested document", function()
  local doc = { list = { 1, 2, { x = "y" } }, flag = false, name = "dice" }
  local back = cjson.decode(cjson.encode(doc))
  T.eq(back.list[3].x, "y") T.eq(back.flag, false) T.eq(back.name, "dice")
end)

T.test("nesting limits stop at what the stacks hold and deeper input raises", function()
  local c = cjson.new()
  T.raises(function() c.decode_max_depth(100000) end, "between 1 and 10000")
  T.raises(function() c.encode_max_depth(2147483647) end, "between 1 and 10000")
  T.eq(c.decode_max_depth(), 1000, "a refused limit changes nothing")
  T.eq(c.decode_max_depth(10000), 10000)
  T.eq(c.encode_max_depth(10000), 10000)
  -- Deeper than any limit: refused as a Lua error (nesting, or the host stack on a small thread).
  local deep = string.rep("[", 50000) .. string.rep("]", 50000)
  local err = T.raises(function() c.decode(deep) end, "at character")
  local v, msg = safe.decode(deep)
  T.eq(v, nil) T.eq(msg, "Found too many nested data structures (1001) at character 1001")
  local self = {} self.me = self
  T.raises(function() c.encode(self) end, "Cannot serialise")
  local list = {} list[1] = list
  T.raises(function() cjson.encode(list) end, "excessive nesting (1001)")
  local ok, m = safe.encode(self)
  T.eq(ok, nil) T.eq(string.find(m, "Cannot serialise", 1, true) ~= nil, true)
  -- Within the limits the module still works after the refusals.
  T.eq(c.encode({ { { 1 } } }), "[[[1]]]")
  T.eq(c.decode(string.rep("[", 500) .. string.rep("]", 500))[1][1][1] ~= nil, true)
end)

T.test("the reference manual's behaviour: invalid numbers, UTF-16/32 input, error texts, argument counts", function()
  -- decode_invalid_numbers is on by default: hexadecimal and leading zeros read as strtod reads them.
  T.eq(cjson.decode("0x1F"), 31) T.eq(cjson.decode("[-0x10, 012, +3]")[2], 12) T.eq(cjson.decode("-0x10"), -16)
  T.eq(cjson.decode("1E2"), 100.0) T.eq(cjson.decode("-Infinity"), -math.huge)
  local strict = cjson.new()
  strict.decode_invalid_numbers(false)
  for _, text in ipairs({ "0x1F", "012", "+3", "1.", "-inf" }) do
    local v, err = pcall(strict.decode, text)
    T.eq(v, false, text)
    T.eq(err:match("Expected value but found .*") ~= nil, true, text)
  end
  -- A NUL in the first two bytes: UTF-16 or UTF-32 text.
  for _, text in ipairs({ "[\0]\0", "\0[\0]", "[\0\0\0]\0\0\0" }) do
    local v, err = safe.decode(text)
    T.eq(v, nil) T.eq(err, "JSON parser does not support UTF-16 or UTF-32")
  end
  -- Which token the error names, and where.
  local cases = {
    { "{\"a\\q\": 1}", "Expected object key string but found invalid escape code at character 4" },
    { "[1x]", "Expected comma or array end but found invalid token at character 3" },
    { "12 3", "Expected the end but found invalid token at character 4" },
    { "[\"ab\\ud800\\u0041\"]", "Expected value but found invalid unicode escape code at character 5" },
    { "[\"\\udc00\"]", "Expected value but found invalid unicode escape code at character 3" },
    { "\"abc", "Expected value but found unexpected end of string at character 5" },
    { "{\"k\": -}", "Expected value but found invalid number at character 7" },
  }
  for _, case in ipairs(cases) do
    local v, err = safe.decode(case[1])
    T.eq(err, case[2], case[1])
  end
  -- Surplus arguments are refused, by cjson.safe as well (argument errors are not conversion errors).
  T.raises(function() cjson.encode_max_depth(5, 6) end, "bad argument #2 to 'encode_max_depth' (found too many arguments)")
  T.raises(function() safe.decode_invalid_numbers(true, 1) end, "found too many arguments")
  T.raises(function() cjson.encode_sparse_array(true, 2, 10, 1) end, "bad argument #4")
  T.raises(function() safe.encode({}, 1) end, "bad argument #1 to 'encode' (expected 1 argument)")
  T.raises(function() safe.decode("[]", 1) end, "expected 1 argument")
end)

return T
