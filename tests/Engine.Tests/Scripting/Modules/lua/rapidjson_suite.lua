local T = require("testlib")
local json = require("rapidjson")

local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

-- Compares decoded values with expectations, including the array/object marks.
local function same(a, b, path)
  path = path or "value"
  if type(b) == "table" then
    T.eq(type(a), "table", path)
    T.eq(json.isarray(a), json.isarray(b), path .. " array mark")
    for k, v in pairs(b) do same(a[k], v, path .. "." .. tostring(k)) end
    for k in pairs(a) do T.ok(b[k] ~= nil, path .. " unexpected key " .. tostring(k)) end
  else
    T.eq(a, b, path)
  end
end

case("nested tables with nulls, empty arrays and large integers round trip", function()
  local value = json.object {
    name = "nemora", null_field = json.null, empty_array = json.array {}, empty_object = json.object {},
    big = math.maxinteger, small = math.mininteger, float = 1.0, pi = 3.141592653589793, tiny = 5e-324,
    list = json.array { 1, 2.5, "three", json.null, false, json.array { json.array {} }, json.object { deep = json.array { true } } },
    text = "quote \" backslash \\ newline \n tab \t unicode é ✓ 𝄞 control \1",
    [7] = "integer key",
  }
  for _, opt in ipairs { false, { pretty = true }, { sort_keys = true }, { pretty = true, sort_keys = true } } do
    local text = json.encode(value, opt or nil)
    local back = json.decode(text)
    local expect = json.object {}
    for k, v in pairs(value) do expect[type(k) == "number" and tostring(k) or k] = v end
    same(back, expect)
    same(json.decode(json.encode(back, opt or nil)), back)
  end
end)

case("integer and float stay apart", function()
  T.eq(json.encode(1), "1")
  T.eq(json.encode(1.0), "1.0")
  T.eq(json.encode(-0.0), "-0.0")
  T.eq(json.encode(1e300), "1E+300")
  T.eq(math.type(json.decode("10")), "integer")
  T.eq(math.type(json.decode("10.0")), "float")
  T.eq(math.type(json.decode("1e2")), "float")
  T.eq(json.decode("9223372036854775807"), math.maxinteger)
  T.eq(json.decode("-9223372036854775808"), math.mininteger)
  T.eq(json.decode("9223372036854775808"), 9223372036854775808.0, "too big for an integer becomes a float")
  T.eq(json.decode("0.1"), 0.1)
end)

case("arrays, objects and marks", function()
  for _, v in ipairs {
    { {}, "{}" }, { json.array(), "[]" }, { json.object { 1, 2 }, '{"1":1,"2":2}' }, { { 1, 2, 3 }, "[1,2,3]" },
    { { [1] = "a", [3] = "c" }, nil }, { json.array { 1, nil, 3 }, nil }, { { x = json.null }, '{"x":null}' },
  } do
    local text = json.encode(v[1])
    if v[2] then T.eq(text, v[2]) end
  end
  T.eq(json.encode({}, { empty_table_as_array = true }), "[]")
  T.eq(json.encode({ [1] = "a", [3] = "c" }, { sort_keys = true }), '{"1":"a","3":"c"}')
  T.eq(json.encode(json.array { 1, 2 }), "[1,2]")
  T.ok(json.isarray(json.decode("[]")), "decoded array is marked")
  T.ok(json.isobject(json.decode("{}")), "decoded object is marked")
  T.eq(json.encode(json.decode("[]")), "[]")
  T.eq(json.encode(json.decode("{}")), "{}")
  T.eq(json.null(), json.null)
  T.eq(json.decode("null"), json.null)
  T.eq(json.encode(json.null), "null")
end)

case("pretty output and sorted keys", function()
  T.eq(json.encode({ b = 1, a = { 1, 2 } }, { pretty = true, sort_keys = true }), '{\n    "a": [\n        1,\n        2\n    ],\n    "b": 1\n}')
end)

case("strings keep their bytes", function()
  for _, s in ipairs { "", "plain", "é✓𝄞", "\0zero", "\\u0041 literal", ("x"):rep(5000) } do
    T.eq(json.decode(json.encode(s)), s)
  end
  T.eq(json.decode('"\\u0041\\u00e9\\ud834\\udd1e\\n"'), "Aé𝄞\n")
end)

case("load and dump files", function()
  local path = os.tmpname()
  local value = { list = { 1, 2, json.null }, name = "file" }
  T.eq(json.dump(value, path, { pretty = true }), true)
  same(json.load(path), json.object { list = json.array { 1, 2, json.null }, name = "file" })
  os.remove(path)
  local v, err = json.load(path)
  T.eq(v, nil)
  T.ok(err:find(path, 1, true), err)
  local ok, err2 = json.dump(value, "/nonexistent-dir/x/y.json")
  T.eq(ok, nil)
  T.ok(type(err2) == "string", "dump failure message")
end)

case("malformed JSON returns nil and a message", function()
  for _, text in ipairs { "", "{", "[1,]", "{'a':1}", "[1 2]", "tru", '"unterminated', "1e400", "[1] extra", "{\"a\" 1}", ("["):rep(2000) .. ("]"):rep(2000) } do
    local v, err = json.decode(text)
    T.eq(v, nil, text:sub(1, 20))
    T.ok(type(err) == "string" and #err > 0, "message for " .. text:sub(1, 20))
  end
end)

case("values that cannot be encoded raise clear errors", function()
  local cyclic = {}
  cyclic.self = cyclic
  T.raises("contains itself", json.encode, cyclic)
  T.raises("cannot encode NaN or infinity", json.encode, { 0 / 0 })
  T.raises("cannot encode NaN or infinity", json.encode, math.huge)
  T.raises("cannot encode a function value", json.encode, { f = print })
  T.raises("table keys must be strings or numbers", json.encode, { [true] = 1 })
  T.raises("cannot encode", json.encode, "\255\254 invalid utf-8")
  T.raises("bad argument #1 to 'rapidjson.encode' (value expected, got no value)", json.encode)
  T.raises("bad argument #1 to 'rapidjson.decode' (string expected, got table)", json.decode, {})
  T.raises("bad argument #2 to 'rapidjson.encode' (table expected, got string)", json.encode, {}, "pretty")
  T.raises("bad argument #1 to 'rapidjson.array' (table expected, got number)", json.array, 5)
  local deep = {}
  local t = deep
  for _ = 1, 1100 do t[1] = {} t = t[1] end
  T.raises("nesting too deep", json.encode, deep)
end)

return cases
