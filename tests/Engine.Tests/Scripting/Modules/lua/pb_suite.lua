local T = require("testlib")
local pb = require("pb")

local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

-- The message that PbFixtures.AllKinds encodes with the protobuf library's writer.
local function all_kinds()
  return {
    f_double = 3.5, f_float = -1.25, f_int64 = -9000000000, f_uint64 = -1, f_int32 = -7,
    f_fixed64 = 1234567890123, f_fixed32 = 4000000000, f_bool = true, f_string = "héllo", f_bytes = "\0\1\2\255",
    f_uint32 = 4294967295, f_sfixed32 = -5, f_sfixed64 = -6, f_sint32 = -100, f_sint64 = math.mininteger,
    f_enum = "BLUE", f_inner = { id = 1, label = "one" }, r_inner = { { id = 2 }, { label = "three" } },
    r_packed = { 1, -1, 300 }, r_unpacked = { 5, -5 }, r_string = { "a", "" },
    m_str = { b = 2, a = 1 }, m_inner = { [2] = { id = 20 }, [-1] = { label = "neg" } },
    o_inner = { id = 9 }, p_opt = 0, r_enum = { "GREEN", "BLUE" },
  }
end

case("load the descriptor set", function()
  T.eq(pb.load(PB_SET), true)
  T.eq({ pb.type("test.AllKinds") }, { ".test.AllKinds", "AllKinds", "message" })
  T.eq({ pb.type(".test.Color") }, { ".test.Color", "Color", "enum" })
  T.eq({ pb.type("test.AllKinds.MStrEntry") }, { ".test.AllKinds.MStrEntry", "MStrEntry", "map" })
  T.eq(pb.type("test.Missing"), nil)
  local names = {}
  for name, _, kind in pb.types() do names[#names + 1] = name .. ":" .. kind end
  T.ok(#names == 7, "seven types: " .. table.concat(names, " "))
end)

case("encode gives the protobuf library's bytes for every field kind", function()
  local bytes = pb.encode("test.AllKinds", all_kinds())
  if bytes ~= PB_ALL then
    error("encoded bytes differ:\n ours " .. pb.tohex(bytes) .. "\n want " .. pb.tohex(PB_ALL))
  end
end)

case("decode of the library's bytes gives the table back, with proto3 defaults", function()
  local want = all_kinds()
  want.r_inner = { { id = 2, label = "" }, { id = 0, label = "three" } }
  want.m_inner = { [2] = { id = 20, label = "" }, [-1] = { id = 0, label = "neg" } }
  want.o_inner = { id = 9, label = "" }
  want.choice = "o_inner"
  T.eq(pb.decode("test.AllKinds", PB_ALL), want)
  T.eq(pb.encode("test.AllKinds", pb.decode("test.AllKinds", PB_ALL)), PB_ALL, "re-encode")
end)

case("proto3 zero values are left out, and come back as defaults", function()
  T.eq(pb.encode("test.Inner", { id = 0, label = "" }), "")
  T.eq(pb.decode("test.Inner", ""), { id = 0, label = "" })
  local d = pb.decode("test.AllKinds", "")
  T.eq(d.f_enum, "RED")
  T.eq(d.f_double, 0.0)
  T.eq(d.f_inner, nil)
  T.eq(d.r_packed, nil)
  T.eq(d.p_opt, nil, "explicit presence gets no default")
  T.eq(d.choice, nil)
end)

case("oneof: the last member on the wire wins and names itself", function()
  local bytes = pb.encode("test.AllKinds", { o_text = "t" }) .. pb.encode("test.AllKinds", { o_inner = { id = 1 } })
  local d = pb.decode("test.AllKinds", bytes)
  T.eq(d.choice, "o_inner")
end)

case("unpacked input for a packed field and packed input for an unpacked one", function()
  local loose = pb.pack("vivivi", 19 << 3, 1, 19 << 3, 2, 19 << 3, 3)
  T.eq(pb.decode("test.AllKinds", loose).r_packed, { 1, 2, 3 })
  local tight = pb.pack("v(jj)", 20 << 3 | 2, 7, -7)
  T.eq(pb.decode("test.AllKinds", tight).r_unpacked, { 7, -7 })
end)

case("proto2: declared defaults, required and unpacked repeated fields", function()
  T.eq(pb.encode("test.old.Legacy", { req = 7, plain = { 1, 2 } }), PB_LEGACY)
  T.eq(pb.decode("test.old.Legacy", PB_LEGACY), { req = 7, plain = { 1, 2 } }, "no defaults for proto2 by default")
  T.eq(pb.defaults("test.old.Legacy"), { a = 42, s = "hi", m = "FAST", d = 1.5, b = true }, "proto2 lists declared defaults only")
  pb.option("use_default_values")
  local d = pb.decode("test.old.Legacy", PB_LEGACY)
  pb.option("auto_default_values")
  T.eq(d.a, 42)
  T.eq(d.m, "FAST")
  T.eq(pb.encode("test.old.Legacy", { a = 0 }), "\8\0", "proto2 presence writes zero")
end)

case("field and enum introspection", function()
  T.eq({ pb.field("test.AllKinds", "r_packed") }, { "r_packed", 19, "int32", nil, "packed" })
  T.eq({ pb.field("test.AllKinds", "r_unpacked") }, { "r_unpacked", 20, "sint64", nil, "repeated" })
  T.eq({ pb.field("test.AllKinds", "o_text") }, { "o_text", 24, "string", "", "optional", "choice", 0 })
  T.eq({ pb.field("test.AllKinds", "m_str") }, { "m_str", 22, ".test.AllKinds.MStrEntry", nil, "repeated" })
  T.eq(pb.field("test.AllKinds", "nope"), nil)
  local n = 0
  for name, number in pb.fields("test.Inner") do n = n + 1 T.eq(number, n, name) end
  T.eq(n, 2)
  T.eq(pb.enum("test.Color", "GREEN"), 1)
  T.eq(pb.enum("test.Color", 2), "BLUE")
  T.eq(pb.enum("test.Color", 9), nil)
end)

case("options: enum values and 64-bit strings", function()
  pb.option("enum_as_value")
  T.eq(pb.decode("test.AllKinds", PB_ALL).f_enum, 2)
  pb.option("enum_as_name")
  pb.option("int64_as_string")
  local d = pb.decode("test.AllKinds", PB_ALL)
  pb.option("int64_as_hexstring")
  local h = pb.decode("test.AllKinds", PB_ALL)
  pb.option("int64_as_number")
  T.eq(d.f_int64, "#-9000000000")
  T.eq(d.f_uint64, "#18446744073709551615")
  T.eq(h.f_fixed64, "#0x11F71FB04CB")
  T.eq(pb.encode("test.AllKinds", { f_int64 = d.f_int64, f_uint64 = d.f_uint64 }), pb.encode("test.AllKinds", { f_int64 = -9000000000, f_uint64 = -1 }))
  T.eq(pb.encode("test.AllKinds", { f_fixed64 = h.f_fixed64 }), pb.encode("test.AllKinds", { f_fixed64 = 1234567890123 }))
  pb.option("encode_default_values")
  local full = pb.encode("test.Inner", { id = 0, label = "" })
  pb.option("no_encode_default_values")
  T.eq(full, "\8\0\18\0")
end)

case("loads can build on earlier ones, and clear forgets", function()
  T.eq(pb.load(PB_SET), true, "loading again replaces")
  pb.clear("test.old.Legacy")
  T.eq(pb.type("test.old.Legacy"), nil)
  pb.clear()
  T.eq(pb.type("test.Inner"), nil)
  T.raises("does not exists", pb.encode, "test.Inner", {})
  T.eq(pb.load(PB_SET), true)
end)

case("malformed data and bad values raise clear errors", function()
  T.ok(T.raises("invalid varint value at offset 1", function() pb.decode("test.Inner", "\8\255") end):find("^[^:]*:%d+: invalid varint"), "no prefix but the caller's position")
  for _, cut in ipairs { 3, 40, #PB_ALL - 1 } do
    T.raises("at offset", pb.decode, "test.AllKinds", PB_ALL:sub(1, cut))
  end
  T.raises("type mismatch for field 'id' at offset 1, varint expected for type int32, got bytes", pb.decode, "test.Inner", "\10\1x")
  T.raises("type mismatch for field 'f_inner' at offset 2, bytes expected for type message, got varint", pb.decode, "test.AllKinds", "\136\1\5")
  T.raises("invalid wire type 7", pb.decode, "test.Inner", "\31")
  T.raises("invalid length", pb.decode, "test.Inner", "\18\100ab")
  T.raises("type 'no.Such' does not exists", pb.decode, "no.Such", "")
  T.raises("integer expected for field 'id', got string 'x'", pb.encode, "test.Inner", { id = "x" })
  T.raises("bad argument #2 to 'pb.encode' (number expected at field 'id', got table)", pb.encode, "test.Inner", { id = {} })
  T.raises("integer 4294967296 out of range for field 'f_uint32'", pb.encode, "test.AllKinds", { f_uint32 = 1 << 32 })
  T.raises("number has no integer representation for field 'id'", pb.encode, "test.Inner", { id = 1.5 })
  T.raises("unknown value 'PURPLE' of enum '.test.Color'", pb.encode, "test.AllKinds", { f_enum = "PURPLE" })
  T.raises("table expected at field 'f_inner', got number", pb.encode, "test.AllKinds", { f_inner = 5 })
  T.raises("boolean expected at field 'f_bool'", pb.encode, "test.AllKinds", { f_bool = 1 })
  T.raises("string expected at field 'f_string', got boolean", pb.encode, "test.AllKinds", { f_string = true })
  T.raises("bad argument #2 to 'pb.encode' (table expected, got string)", pb.encode, "test.Inner", "x")
  T.raises("bad argument #1 to 'pb.encode' (string expected, got no value)", pb.encode)
  T.raises("invalid key of type table in map field 'm_str'", pb.encode, "test.AllKinds", { m_str = { [{}] = 1 } })
  local ok, offset = pb.load("definitely not a descriptor set")
  T.eq(ok, false)
  T.eq(math.type(offset), "integer", "load failure offset")
  T.raises("unknown option 'fast'", pb.option, "fast")
  -- Unknown fields are skipped, so newer senders do not break older readers.
  T.eq(pb.decode("test.Inner", pb.pack("vv", 99 << 3, 5) .. "\8\3"), { id = 3, label = "" })
end)

case("descriptor sets built in Lua with the descriptor schema load like any other", function()
  T.eq(pb.load(PB_DESCRIPTOR), true)
  local set = pb.encode(".google.protobuf.FileDescriptorSet", {
    file = { {
      name = "lua/made.proto", package = "made", syntax = "proto3", dependency = { "test/all.proto" },
      message_type = { {
        name = "M",
        field = {
          { name = "a", number = 1, label = "LABEL_OPTIONAL", type = "TYPE_INT32", json_name = "a" },
          { name = "c", number = 2, label = "LABEL_REPEATED", type = "TYPE_ENUM", type_name = ".test.Color", json_name = "c" },
        },
      } },
    } },
  })
  T.eq(pb.load(set), true)
  T.eq(pb.encode("made.M", { a = 5, c = { "BLUE" } }), "\8\5\18\1\2")
  local back = pb.decode(".google.protobuf.FileDescriptorSet", set)
  T.eq(back.file[1].message_type[1].field[2].type, "TYPE_ENUM")
end)

case("pack and unpack every format letter", function()
  local bytes = pb.pack("vdqscbfFijuxyIJUXY", 300, 7, 8, "str", "raw", true, 1.5, 2.25, -1, -2, 3, 4, -5, -6, -7, -8, 9, -10)
  T.eq({ pb.unpack(bytes, "vdqsc@bfFijuxyIJUXY", 3) }, { 300, 7, 8, "str", "raw", 22, true, 1.5, 2.25, -1, -2, 3, 4, -5, -6, -7, -8, 9, -10 })
  T.eq(pb.tohex(pb.pack("v", 300)), "AC 02")
  T.eq(pb.fromhex("ac 02"), "\172\2")
  T.eq(pb.typefmt("sint32"), "j")
  T.raises("invalid format option 'Q'", pb.pack, "Q", 1)
  T.raises("unbalanced", pb.pack, "(v", 1)
  T.raises("truncated fixed32", pb.unpack, "\1\2", "d")
  T.raises("not a hex string", pb.fromhex, "xyz")
end)

return cases
