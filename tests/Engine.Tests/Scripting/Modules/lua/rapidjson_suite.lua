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
    big = math.maxinteger, small = math.mininteger, float = 1.5, pi = 3.141592653589793, tiny = 5e-324,
    list = json.array { 1, 2.5, "three", json.null, false, json.array { json.array {} }, json.object { deep = json.array { true } } },
    text = "quote \" backslash \\ newline \n tab \t unicode é ✓ 𝄞 control \1",
    [7] = "integer key",
  }
  for _, opt in ipairs { false, { pretty = true }, { sort_keys = true }, { pretty = true, sort_keys = true } } do
    local text = json.encode(value, opt or nil)
    local back = json.decode(text)
    local expect = json.object {}
    -- Objects keep their string keys only.
    for k, v in pairs(value) do if type(k) == "string" then expect[k] = v end end
    same(back, expect)
    same(json.decode(json.encode(back, opt or nil)), back)
  end
end)

case("numbers are laid out as the library writes them", function()
  for _, c in ipairs {
    { 1, "1" }, { 1.0, "1" }, { -0.0, "0" }, { -3.0, "-3" }, { 2^53, "9007199254740992" }, { 0.5, "0.5" },
    { -2.5, "-2.5" }, { 123.456, "123.456" }, { 0.001, "0.001" }, { 1e-6, "0.000001" }, { 1e-7, "1e-7" },
    { 1.5e-7, "1.5e-7" }, { 1e300, "1e300" }, { 1.5e300, "1.5e300" }, { 5e-324, "5e-324" }, { 0.1, "0.1" },
    { 2^63, "9223372036854776000.0" }, { 1e20, "100000000000000000000.0" }, { 1e21, "1e21" },
    { -1.7976931348623157e308, "-1.7976931348623157e308" }, { 1 / 3, "0.3333333333333333" },
  } do
    T.eq(json.encode(c[1]), c[2], ("%.17g"):format(c[1]))
    T.ok(json.decode(c[2]) == c[1], "read back " .. c[2])
  end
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
    { {}, "{}" }, { json.array(), "[]" }, { json.object { 1, 2 }, "{}" }, { { 1, 2, 3 }, "[1,2,3]" },
    { { 1, 2, x = 3 }, "[1,2]" }, { { x = 1, [5] = 2, [true] = 3 }, '{"x":1}' }, { json.array { x = 1 }, "[]" },
    { json.array { 1, nil, 3 }, nil }, { { x = json.null }, '{"x":null}' },
  } do
    local text = json.encode(v[1])
    if v[2] then T.eq(text, v[2]) end
  end
  T.eq(json.encode({}, { empty_table_as_array = true }), "[]")
  T.eq(json.encode({ x = 1 }, { empty_table_as_array = true }), '{"x":1}')
  T.eq(json.encode({ b = 1, [2] = "x", a = 2, [false] = 0 }, { sort_keys = true }), '{"a":2,"b":1}')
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
  for _, c in ipairs {
    { { b = 1, a = { 1, 2 } }, '{\n    "a": [\n        1,\n        2\n    ],\n    "b": 1\n}' },
    { { x = { 1.5, 2.5 } }, '{\n    "x": [\n        1.5,\n        2.5\n    ]\n}' },
    { { 0.25, { -1e-9 } }, '[\n    0.25,\n    [\n        -1e-9\n    ]\n]' },
    { { a = {}, b = json.array() }, '{\n    "a": {},\n    "b": []\n}' },
    { { s = 'a,[{"}]:\\' }, '{\n    "s": "a,[{\\"}]:\\\\"\n}' },
    { 2.5, "2.5" },
  } do
    T.eq(json.encode(c[1], { pretty = true, sort_keys = true }), c[2])
  end
  T.eq(json.encode({ { 1.5 } }, { pretty = true }):find("\n        1.5\n", 1, true) ~= nil, true, "a float inside nested arrays")
end)

case("array and object keep a table's own metatable", function()
  local mt = { __index = { hello = function() return "hi" end } }
  local t = setmetatable({}, mt)
  T.eq(json.array(t), t)
  T.eq(getmetatable(t), mt)
  T.eq(mt.__jsontype, "array")
  T.eq(t.hello(), "hi")
  T.eq(json.encode(t), "[]")
  json.object(t)
  T.eq(getmetatable(t), mt)
  T.eq(json.encode(t), "{}")
  T.ok(json.isobject(t), "marked object")
  -- The marks that decoded tables share are never changed by marking one of them.
  local d = json.decode("[]")
  json.object(d)
  T.ok(json.isobject(d), "re-marked")
  T.ok(json.isarray(json.decode("[]")), "other arrays keep their mark")
  T.ok(json.isarray(json.array(json.decode("{}"))), "object to array")
  T.ok(json.isobject(json.decode("{}")), "other objects keep their mark")
end)

case("max_depth bounds the nesting of encoded tables", function()
  local function nest(n) local t = {} for _ = 2, n do t = { t } end return t end
  T.eq(json.encode(nest(3), { max_depth = 3 }), "[[{}]]")
  T.raises("nesting too deep", json.encode, nest(4), { max_depth = 3 })
  T.eq(#json.encode(nest(128)), 128 * 2, "the default depth holds 128 levels")
  T.raises("nesting too deep", json.encode, nest(129))
  T.eq(#json.encode(nest(1000), { max_depth = 1000 }), 2000)
  T.raises("max_depth must be an integer in [1, 1000]", json.encode, {}, { max_depth = 1001 })
  T.raises("max_depth must be an integer", json.encode, {}, { max_depth = "deep" })
end)

case("decode skips a byte-order mark and names an empty document", function()
  T.eq(json.decode("\239\187\191[1]"), json.array { 1 })
  T.eq(json.decode("\239\187\191 \"x\""), "x")
  for _, text in ipairs { "", "  \n\t", "\239\187\191" } do
    local v, err = json.decode(text)
    T.eq(v, nil)
    T.eq(err, "The document is empty.")
  end
end)

case("argument errors name the function as stock Lua does", function()
  local function message(f, ...)
    local ok, err = pcall(f, ...)
    T.eq(ok, false)
    return (err:gsub("^[^:]*:%d+: ", ""))
  end
  local dec = json.decode
  for _, c in ipairs {
    { function() json.decode({}) end, "bad argument #1 to 'decode' (string expected, got table)" },
    { function() dec({}) end, "bad argument #1 to 'dec' (string expected, got table)" },
    { function() json:decode() end, "calling 'decode' on bad self (string expected, got table)" },
    { function() json.encode({}, 5) end, "bad argument #2 to 'encode' (table expected, got number)" },
    { function() return json.array(5) end, "bad argument #1 to 'array' (table expected, got number)" },
  } do
    T.eq(message(c[1]), c[2])
  end
  T.eq(message(json.decode, {}), "bad argument #1 to 'rapidjson.decode' (string expected, got table)")
  -- The same shapes as the standard library's own functions.
  local rep = string.rep
  T.eq(message(function() rep({}) end), "bad argument #1 to 'rep' (string expected, got table)")
  T.eq(message(string.rep, {}), "bad argument #1 to 'string.rep' (string expected, got table)")
  T.eq(message(function() string:rep() end), "calling 'rep' on bad self (string expected, got table)")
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
  T.raises("cannot encode", json.encode, "\255\254 invalid utf-8")
  T.raises("bad argument #1 to 'rapidjson.encode' (value expected, got no value)", json.encode)
  T.raises("bad argument #1 to 'rapidjson.decode' (string expected, got table)", json.decode, {})
  T.raises("bad argument #2 to 'rapidjson.encode' (table expected, got string)", json.encode, {}, "pretty")
  T.raises("bad argument #1 to 'rapidjson.array' (table expected, got number)", json.array, 5)
  local deep = {}
  local t = deep
  for _ = 1, 130 do t[1] = {} t = t[1] end
  T.raises("nesting too deep", json.encode, deep)
end)

return cases
