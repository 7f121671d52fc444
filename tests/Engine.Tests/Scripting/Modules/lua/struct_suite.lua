local T = require("testlib")
local struct = require("struct")

local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

-- { format, values, expected bytes (nil: only round trip) [, values unpacked when they differ] }
local rows = {
  { "<b", { -128 }, "\128" }, { "<b", { 127 }, "\127" }, { "<B", { 255 }, "\255" },
  { "<h", { -2 }, "\254\255" }, { ">h", { 0x1234 }, "\18\52" }, { "<H", { 65535 }, "\255\255" },
  { "<l", { -1 }, ("\255"):rep(8) }, { ">L", { 0x0102030405060708 }, "\1\2\3\4\5\6\7\8" },
  { "<T", { 42 }, "\42\0\0\0\0\0\0\0" },
  { "<i", { -5 }, "\251\255\255\255" }, { ">I", { 7 }, "\0\0\0\7" },
  { "<i3", { -2 }, "\254\255\255" }, { ">I3", { 0x010203 }, "\1\2\3" }, { "<i8", { math.mininteger }, "\0\0\0\0\0\0\0\128" },
  { "<i1", { -1 }, "\255" }, { ">I5", { 0x0102030405 }, "\1\2\3\4\5" },
  { "<f", { 1.5 }, "\0\0\192\63" }, { ">d", { -2.0 }, "\192\0\0\0\0\0\0\0" },
  { "s", { "hi" }, "hi\0" }, { "c3", { "abc" }, "abc" }, { "B c0", { 3, "xyz" }, "\3xyz", { "xyz" } },
  { "<x i", { 9 }, "\0\9\0\0\0" }, { "!4 b i", { 1, 2 }, "\1\0\0\0\2\0\0\0" }, { "!2 b i", { 1, 2 }, "\1\0\2\0\0\0" },
  { "!8 b d", { 1, 0.0 }, "\1\0\0\0\0\0\0\0" .. ("\0"):rep(8) },
  { "> h < h = h", { 1, 1, 1 }, "\0\1\1\0\1\0" },
  { "bBhHlLiIfdsc2", { -1, 200, -300, 60000, -5, 5, -7, 7, 0.25, 1e300, "str", "xy" } },
}

case("every format letter packs to the expected bytes and back", function()
  for _, r in ipairs(rows) do
    local fmt, values, want = r[1], r[2], r[3]
    local s = struct.pack(fmt, table.unpack(values))
    if want then T.eq(s, want, "pack " .. fmt) end
    local got = { struct.unpack(fmt, s) }
    local nextpos = table.remove(got)
    T.eq(nextpos, #s + 1, "next position " .. fmt)
    T.eq(got, r[4] or values, "unpack " .. fmt)
  end
end)

case("sizes", function()
  for _, v in ipairs { { "b", 1 }, { "h", 2 }, { "i", 4 }, { "l", 8 }, { "i3", 3 }, { "c5", 5 }, { "!4 b i", 8 }, { "b i", 5 }, { "d f", 12 } } do
    T.eq(struct.size(v[1]), v[2], v[1])
  end
  T.raises("no fixed size", struct.size, "s")
  T.raises("no fixed size", struct.size, "c0")
end)

case("c0 unpacks as many bytes as the value before it", function()
  local s = struct.pack("<B c0 i", 5, "hello", 77)
  T.eq({ struct.unpack("<B c0 i", s) }, { "hello", 77, #s + 1 })
  T.raises("needs a previous size", struct.unpack, "c0", "abc")
end)

case("unpack from a position", function()
  local s = "junk" .. struct.pack(">H", 513)
  T.eq({ struct.unpack(">H", s, 5) }, { 513, 7 })
  T.raises("initial position out of string", struct.unpack, "b", "abc", 9)
end)

case("c with a longer string takes its first bytes", function()
  T.eq(struct.pack("c2", "abcdef"), "ab")
  T.raises("string too short", struct.pack, "c4", "ab")
end)

case("bad input raises clear errors", function()
  T.raises("bad argument #1 to 'struct.pack' (string expected, got nil)", struct.pack, nil)
  T.raises("invalid format option 'q'", struct.pack, "q", 1)
  T.raises("bad argument #2 to 'struct.pack' (number expected, got string)", struct.pack, "i", "x")
  T.raises("does not fit in 1 byte", struct.pack, "b", 300)
  T.raises("does not fit in 2 byte", struct.pack, "h", -40000)
  T.raises("number has no integer representation", struct.pack, "i", 0 / 0)
  T.raises("integral size 9 is out of limits", struct.pack, "i9", 1)
  T.raises("alignment 3 is not a power of 2", struct.pack, "!3 i", 1)
  T.raises("data string too short", struct.unpack, "i", "ab")
  T.raises("unfinished string in data", struct.unpack, "s", "abc")
  T.raises("string contains zeros", struct.pack, "s", "a\0b")
  T.raises("bad argument #2 to 'struct.unpack' (string expected, got no value)", struct.unpack, "i")
end)

case("a format with more items than the stack holds raises an error", function()
  T.raises("too many values", struct.unpack, ("b"):rep(2000000), ("\0"):rep(2000000))
end)

case("truncation of floats toward zero for integer options", function()
  T.eq({ struct.unpack("<i", struct.pack("<i", -3.9)) }, { -3, 5 })
end)

return cases
