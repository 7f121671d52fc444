local T = require("testlib")
local pack = require("pack")

local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

-- { format, values, expected bytes (nil: only round trip) }
local rows = {
  { "<c", { -3 }, "\253" }, { "<b", { 250 }, "\250" }, { "<h", { -2 }, "\254\255" }, { ">H", { 0xABCD }, "\171\205" },
  { "<i", { -1 }, "\255\255\255\255" }, { ">I", { 0x01020304 }, "\1\2\3\4" }, { "<l", { -2 }, "\254" .. ("\255"):rep(7) },
  { ">L", { 0x0102030405060708 }, "\1\2\3\4\5\6\7\8" }, { "<f", { -0.5 }, "\0\0\0\191" }, { ">d", { 1.0 }, "\63\240\0\0\0\0\0\0" },
  { "<n", { 3.25 }, "\0\0\0\0\0\0\10\64" }, { "z", { "abc" }, "abc\0" }, { "p", { "ab" }, "\2ab" }, { ">P", { "ab" }, "\0\2ab" },
  { "<a", { "x" }, "\1\0\0\0\0\0\0\0x" }, { "A3", { "xyz" }, "xyz" }, { "=i", { 5 }, "\5\0\0\0" },
  { "<i3", { 1, 2, 3 }, "\1\0\0\0\2\0\0\0\3\0\0\0" }, { ">h2 z b", { 1, 2, "s", 9 }, "\0\1\0\2s\0\9" },
  { "cbhHiIlLfdnzpPaA3", { -1, 255, -32768, 65535, -2147483648, 4000000000, math.mininteger, -1, 2.5, 1e-300, 7.0, "z", "p", "P", "a", "AAA" } },
}

case("every format letter packs to the expected bytes and back", function()
  for _, r in ipairs(rows) do
    local fmt, values, want = r[1], r[2], r[3]
    local ok, s = pcall(pack.pack, fmt, table.unpack(values))
    if not ok then error(fmt .. ": " .. s) end
    if want then T.eq(s, want, "pack " .. fmt) end
    local got = { pack.unpack(s, fmt) }
    local nextpos = table.remove(got, 1)
    T.eq(nextpos, #s + 1, "next position " .. fmt)
    T.eq(got, values, "unpack " .. fmt)
  end
end)

case("unpack stops where the data runs out", function()
  local s = pack.pack("<i2", 1, 2) .. "\1"
  T.eq({ pack.unpack(s, "<i3") }, { 9, 1, 2 })
  T.eq({ pack.unpack("\5ab", "p") }, { 1 })
  T.eq({ pack.unpack("abc", "z") }, { 1 })
  T.eq({ pack.unpack("abcdef", "A") }, { 7, "abcdef" }, "A without a count takes the rest")
end)

case("unpack from a position", function()
  local s = "xx" .. pack.pack(">H", 258)
  T.eq({ pack.unpack(s, ">H", 3) }, { 5, 258 })
  T.raises("initial position out of string", pack.unpack, s, "H", 10)
end)

case("bad input raises clear errors", function()
  T.raises("bad argument #1 to 'pack.pack' (string expected, got nil)", pack.pack, nil)
  T.raises("invalid format option 'q'", pack.pack, "q", 1)
  T.raises("invalid format option 'q'", pack.unpack, "abc", "q")
  T.raises("bad argument #2 to 'pack.pack' (number expected, got no value)", pack.pack, "i")
  T.raises("does not fit in 1 byte", pack.pack, "b", 256)
  T.raises("string too long for a 1-byte length", pack.pack, "p", ("x"):rep(256))
  T.raises("string contains zeros", pack.pack, "z", "a\0")
  T.raises("bad argument #2 to 'pack.unpack' (string expected, got no value)", pack.unpack, "abc")
end)

case("huge counts stop at the data or the stack limit, never crash", function()
  local many = ("\1"):rep(2000000)
  T.raises("too many values", pack.unpack, many, "b2000000")
  T.eq(select("#", pack.unpack("\1\2", "b1000000000")), 3)
end)

case("declared lengths past the data stop quietly, however large", function()
  for _, v in ipairs {
    { "a", "\255\255\255\255\255\255\255\127abc" }, { "a", "\248\255\255\255\255\255\255\127abc" },
    { "a", "\240\255\255\255\255\255\255\255abc" }, { "P", "\255\255abc" }, { "p", "\9abc" },
  } do
    T.eq({ pack.unpack(v[2], "<" .. v[1]) }, { 1 }, v[1] .. " " .. T.show(v[2]))
  end
  T.eq({ pack.unpack("\3\0\0\0\0\0\0\0abcde", "<a") }, { 12, "abc" }, "a length that fits")
end)

case("string.pack is left alone", function()
  T.eq(string.pack("<i4", 1), "\1\0\0\0")
end)

return cases
