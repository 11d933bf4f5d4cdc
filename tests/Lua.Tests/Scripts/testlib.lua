-- Shared helpers of the Lua-side tests: each test runs in protected mode and records failures.
local T = { failures = {}, count = 0 }

function T.test(name, fn)
  T.count = T.count + 1
  local ok, err = xpcall(fn, debug.traceback)
  if not ok then T.failures[#T.failures + 1] = name .. ": " .. tostring(err) end
end

function T.eq(actual, expected, what)
  if actual ~= expected then
    error(string.format("%s: expected %s (%s), got %s (%s)", what or "value", tostring(expected), math.type(expected) or type(expected),
      tostring(actual), math.type(actual) or type(actual)), 2)
  end
end

function T.near(actual, expected, what)
  if math.abs(actual - expected) > 1e-4 then
    error(string.format("%s: expected %.6f, got %.6f", what or "value", expected, actual), 2)
  end
end

function T.raises(fn, pattern)
  local ok, err = pcall(fn)
  if ok then error("expected an error matching '" .. pattern .. "'", 2) end
  if not string.find(tostring(err), pattern, 1, true) then
    error("error '" .. tostring(err) .. "' does not contain '" .. pattern .. "'", 2)
  end
  return err
end

return T
