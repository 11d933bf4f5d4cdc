local T = require("testlib")

T.test("the LuaBitOp operations with 32-bit results", function()
  local cases = {
    { bit.tobit(0xffffffff), -1 }, { bit.tobit(2 ^ 32 + 1), 1 }, { bit.bnot(0), -1 },
    { bit.band(0x12345678, 0xff), 0x78 }, { bit.bor(1, 2, 4, 8), 15 }, { bit.bxor(5, 3), 6 },
    { bit.lshift(1, 31), -2147483648 }, { bit.lshift(1, 33), 2 }, { bit.rshift(-1, 28), 15 },
    { bit.arshift(-256, 4), -16 }, { bit.rol(0x12345678, 8), 0x34567812 }, { bit.ror(0x12345678, 8), 0x78123456 },
    { bit.bswap(0x12345678), 0x78563412 }, { bit.tobit(1.5), 2 }, { bit.tobit(2.5), 2 },
    { bit.tohex(255), "000000ff" }, { bit.tohex(-1, -4), "FFFF" }, { bit.tohex(0x1234, 2), "34" },
  }
  for i, c in ipairs(cases) do T.eq(c[1], c[2], "case " .. i) end
  T.eq(package.loaded.bit, bit)
end)

return T
