local T = require("testlib")
local buffer = require("pb.buffer")
local slice = require("pb.slice")
local conv = require("pb.conv")
local pb = require("pb")

local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

case("buffer writes wire data by hand", function()
  local b = buffer.new()
  -- Field 1 varint 150, field 2 a nested message { field 1 = "hi" }: the classic example bytes.
  b:pack("vv", 1 << 3, 150):pack("v(vs)", 2 << 3 | 2, 1 << 3 | 2, "hi")
  T.eq(b:tohex(), "08 96 01 12 04 0A 02 68 69")
  T.eq(#b, 9)
  T.eq(b:len(), 9)
  T.eq(b:result(2, 3), "\150\1")
  T.eq(b:result(-2), "hi")
  T.eq(buffer.new("ab", b, "c"):result(), "ab" .. b:result() .. "c")
  b:reset("x")
  T.eq(b:result(), "x")
  b:delete()
  T.eq(#b, 0)
  T.ok(tostring(b):find("^pb.Buffer"), tostring(b))
end)

case("buffer packs every letter like pb.pack", function()
  local args = { 300, 7, 8, "str", "raw", true, 1.5, 2.25, -1, -2, 3, 4, -5, -6, -7, -8, 9, -10 }
  local fmt = "vdqscbfFijuxyIJUXY"
  T.eq(buffer.new():pack(fmt, table.unpack(args)):result(), pb.pack(fmt, table.unpack(args)))
end)

case("a failed pack leaves the buffer as it was", function()
  local b = buffer.new("keep")
  T.raises("bad argument #3 to 'buffer:pack'", b.pack, b, "vv", 1, "x")
  T.eq(b:result(), "keep")
end)

case("slice reads nested views", function()
  local data = pb.fromhex("08 96 01 12 04 0A 02 68 69 18 01")
  local s = slice.new(data)
  T.eq(s:level(), 1)
  T.eq({ s:unpack("vv") }, { 8, 150 })
  T.eq({ s:unpack("v") }, { 18 })
  s:enter()
  T.eq(s:level(), 2)
  T.eq(#s, 4)
  T.eq({ s:unpack("@vs@") }, { 1, 10, "hi", 5 })
  T.eq(#s, 0)
  local _, level = s:leave()
  T.eq(level, 1)
  T.eq({ s:unpack("vv") }, { 24, 1 })
  T.eq(#s, 0)
  T.raises("slice:unpack: invalid varint", s.unpack, s, "v")
  s:reset(data, 3)
  T.eq({ s:unpack("v") }, { 1 }, "reset to a position")
  s:reset(data)
  s:enter(2, 3)
  T.eq(s:result(), "\150\1")
  T.eq({ s:unpack("*v", 1) }, { 150 })
  T.eq({ s:unpack("+c", -2, 2) }, { "\150\1" })
  s:leave(5)
  T.eq(s:level(), 1)
end)

case("slice errors are clear", function()
  local s = slice.new("\5ab")
  T.raises("slice:enter: invalid length", s.enter, s)
  T.raises("calling 'slice:unpack' on bad self (pb.Slice expected, got pb.Buffer)", s.unpack, buffer.new(), "v")
  T.raises("position out of range", s.unpack, s, "*", 10)
  T.raises("cannot read 9 bytes", s.unpack, s, "c", 9)
end)

case("conv round trips", function()
  for _, v in ipairs { 0, 1, -1, 2147483647, -2147483648 } do
    T.eq(conv.decode_sint32(conv.encode_sint32(v)), v, "sint32 " .. v)
    T.eq(conv.decode_int32(conv.encode_int32(v)), v, "int32 " .. v)
  end
  for _, v in ipairs { 0, 1, -1, math.maxinteger, math.mininteger } do
    T.eq(conv.decode_sint64(conv.encode_sint64(v)), v, "sint64 " .. v)
  end
  T.eq(conv.encode_sint32(-1), 1)
  T.eq(conv.encode_sint32(1), 2)
  T.eq(conv.encode_int32(4294967295), -1)
  T.eq(conv.encode_uint32(-1), 4294967295)
  T.eq(conv.decode_uint32(-1), 4294967295)
  T.eq(conv.encode_float(1.0), 0x3F800000)
  T.eq(conv.decode_float(0x3F800000), 1.0)
  T.eq(conv.decode_double(conv.encode_double(-2.5)), -2.5)
  T.eq(conv.encode_double(1.0), 0x3FF0000000000000)
  T.raises("bad argument #1 to 'conv.encode_sint32' (number expected, got string)", conv.encode_sint32, "x")
end)

return cases
