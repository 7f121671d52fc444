local T = require("testlib")
local zlib = require("zlib")

local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

local function sample(n, seed)
  -- Half random, half repetitive: exercises both stored and compressed blocks.
  local r = T.bytes(n // 2, seed)
  return r .. ("abcabcabd"):rep((n - #r) // 9 + 1):sub(1, n - #r)
end

case("known checksums", function()
  for _, v in ipairs {
    { zlib.crc32, "", 0 }, { zlib.crc32, "123456789", 0xCBF43926 }, { zlib.crc32, "The quick brown fox jumps over the lazy dog", 0x414FA339 },
    { zlib.adler32, "", 1 }, { zlib.adler32, "123456789", 0x091E01DE }, { zlib.adler32, "Wikipedia", 0x11E60398 },
  } do
    T.eq(v[1](v[2]), v[3], v[2])
  end
  T.eq(zlib.crc32("6789", zlib.crc32("12345")), 0xCBF43926, "continued crc")
  T.eq(zlib.crc32(zlib.crc32("12345"), "6789"), 0xCBF43926, "crc, data order")
  T.eq(zlib.adler32("6789", zlib.adler32("12345")), 0x091E01DE, "continued adler")
end)

case("checksum objects run and combine", function()
  local big = sample(100000, 7)
  for _, f in ipairs { zlib.crc32, zlib.adler32 } do
    local whole = f(big)
    local a, b = f(), f()
    a(big:sub(1, 33333))
    b(big:sub(33334, 80000))
    b(big:sub(80001))
    T.eq(a(b), whole, "combined")
    T.eq(a(), whole, "value kept")
    local c = f()
    for i = 1, #big, 4096 do c(big:sub(i, i + 4095)) end
    T.eq(c(), whole, "running")
  end
  T.raises("cannot combine", function() zlib.crc32()(zlib.adler32()) end)
end)

case("compress and decompress round trips", function()
  for _, n in ipairs { 0, 1, 100, 70000 } do
    local data = sample(n, n + 1)
    for _, wbits in ipairs { false, 15, 31, -15 } do
      for _, level in ipairs { false, 0, 1, 9 } do
        local c = zlib.compress(data, level or nil, wbits or nil)
        local what = ("n=%d wbits=%s level=%s"):format(n, tostring(wbits), tostring(level))
        T.eq(zlib.decompress(c, wbits ~= false and wbits ~= 15 and wbits or nil), data, what)
        if wbits == 31 then T.eq(c:sub(1, 2), "\31\139", "gzip magic") end
        if not wbits or wbits == 15 then T.eq(c:byte(1) & 0x0f, 8, "zlib method") end
      end
    end
  end
end)

case("repetitive data shrinks", function()
  local data = ("nemora "):rep(10000)
  local c = zlib.compress(data, 9)
  T.ok(#c < #data // 50, "ratio")
  T.eq(zlib.decompress(c), data)
end)

case("streaming deflate and inflate in pieces", function()
  local data = sample(200000, 99)
  for _, wbits in ipairs { 15, 31, -15 } do
    local d = zlib.deflate(6, wbits)
    local parts = {}
    for i = 1, #data, 7000 do
      local out, eof = d(data:sub(i, i + 6999), i % 3 == 1 and "sync" or nil)
      T.eq(eof, false, "deflate eof early")
      parts[#parts + 1] = out
    end
    local out, eof, bin, bout = d("", "finish")
    parts[#parts + 1] = out
    local c = table.concat(parts)
    T.eq(eof, true, "deflate eof")
    T.eq(bin, #data, "deflate bytes_in")
    T.eq(bout, #c, "deflate bytes_out")
    T.raises("IllegalState", d, "more")
    T.eq({ d("") }, { "", true, #data, #c }, "an empty call after the end")

    local inf = zlib.inflate(wbits)
    local got, iout = {}, nil
    for i = 1, #c, 999 do
      local o, e, _, n = inf(c:sub(i, i + 998))
      got[#got + 1] = o
      iout = n
      T.eq(e, i + 998 >= #c, "inflate eof at " .. i)
    end
    T.eq(table.concat(got), data, "inflated wbits " .. wbits)
    T.eq(iout, #data, "inflate bytes_out")
    T.raises("IllegalState", inf, "")
  end
end)

case("a deflate stream called without input finishes", function()
  for _, wbits in ipairs { 15, 31, -15 } do
    for _, finish in ipairs { function(s) return s() end, function(s) return s(nil) end, function(s) return s(nil, "sync") end } do
      local s = zlib.deflate(nil, wbits)
      local head = s("abc")
      local tail, eof, bin = finish(s)
      T.eq(eof, true, "eof")
      T.eq(bin, 3, "bytes_in")
      T.eq(zlib.decompress(head .. tail, wbits), "abc")
      T.raises("IllegalState", s, "x")
    end
  end
  local s = zlib.deflate()
  s("abc")
  T.eq(select(2, s()), true)
end)

case("sync flush makes everything so far decodable", function()
  local d = zlib.deflate()
  local first = d("hello, stream", "sync")
  local inf = zlib.inflate()
  local out, eof = inf(first)
  T.eq(out, "hello, stream")
  T.eq(eof, false)
end)

case("inflate detects gzip and zlib, and stops at the end", function()
  local data = sample(5000, 3)
  for _, wbits in ipairs { 15, 31 } do
    local c = zlib.compress(data, nil, wbits)
    local out, eof = zlib.inflate()(c)
    T.eq(out, data)
    T.eq(eof, true)
  end
  local c = zlib.compress(data)
  local out, eof, bin = zlib.inflate()(c .. "trailing junk")
  T.eq(out, data)
  T.eq(eof, true)
  T.ok(bin <= #c + #"trailing junk", "bytes_in")
  local _, e2 = zlib.inflate()(zlib.compress("", nil, 31))
  T.eq(e2, true, "empty gzip member")
end)

case("concatenated gzip members", function()
  local a, b = sample(3000, 1), sample(4000, 2)
  local c = zlib.compress(a, nil, 31) .. zlib.compress(b, nil, 31)
  T.eq(zlib.decompress(c), a .. b)
  local out, eof = zlib.inflate()(c)
  T.eq(out, a .. b)
  T.eq(eof, true)
end)

case("corrupt and truncated streams raise clear errors", function()
  local data = sample(20000, 5)
  for _, wbits in ipairs { 15, 31, -15 } do
    local c = zlib.compress(data, 6, wbits)
    T.raises("truncated", zlib.decompress, c:sub(1, #c // 2), wbits)
    local inf = zlib.inflate(wbits)
    local _, eof = inf(c:sub(1, #c // 2))
    T.eq(eof, false, "partial input is not the end")
    if wbits ~= -15 then
      -- A changed check value is caught by the container.
      local bad = c:sub(1, #c - 5) .. string.char(c:byte(#c - 4) ~ 0xff) .. c:sub(#c - 3)
      T.ok(T.raises("InvalidInput", zlib.decompress, bad, wbits):find("^InvalidInput"), "text starts with InvalidInput")
    end
  end
  local c = zlib.compress(data)
  local bad = c:sub(1, 1) .. "\255" .. c:sub(3)
  for _, f in ipairs {
    function() return zlib.decompress(bad) end,
    function() return zlib.decompress("this is not compressed at all") end,
    function() return zlib.decompress(c:sub(1, 10)) end,
    function() return zlib.inflate()("\120\156\255\255\255\255\255\255") end,
  } do
    local ok, err = pcall(f)
    T.eq(ok, false)
    T.ok(err:find("^InvalidInput: ") and not err:find("Exception"), err)
  end
  local inf = zlib.inflate()
  pcall(inf, "\120\156\255\255\255\255\255\255")
  T.ok(T.raises("invalid data earlier", inf, "more"):find("^IllegalState"), "a broken stream")
end)

-- Raw deflate of 1 MiB of zeros, sync-flushed so that copies of it follow one another: n copies and a final
-- empty block inflate to n MiB from about a kilobyte each.
local function bomb(mebibytes)
  local chunk = zlib.deflate(9, -15)(("\0"):rep(1 << 20), "sync")
  return chunk:rep(mebibytes) .. "\3\0"
end

case("inflating stops at the output budget", function()
  T.eq(zlib.max_output(), 64 << 20, "default budget")
  local big = bomb(1024)
  T.ok(#big < 2 << 20, "a gibibyte from under two mebibytes")
  T.raises("zlib.decompress: output over the budget of 67108864 bytes (set with zlib.max_output)", zlib.decompress, big, -15)
  local inf = zlib.inflate(-15)
  T.raises("inflate stream: output over the budget of 67108864", inf, big)
  T.raises("went over its output budget earlier", inf, "more")
  local before = zlib.max_output(1 << 20)
  T.eq(before, 1 << 20, "set returns the budget in force")
  T.eq(zlib.decompress(bomb(1), -15), ("\0"):rep(1 << 20), "exactly the budget")
  T.raises("over the budget of 1048576 bytes", zlib.decompress, bomb(2), -15)
  T.eq(#zlib.inflate(-15)(bomb(1)), 1 << 20, "a stream call of exactly the budget")
  T.raises("bad argument #1 to 'zlib.max_output' (value out of range", zlib.max_output, 0)
  zlib.max_output(64 << 20)
  -- The budget is per call: a stream may pass more than it in all.
  local s, total = zlib.inflate(-15), 0
  zlib.max_output(3 << 20)
  local whole = bomb(8)
  for i = 1, #whole, 1024 do total = total + #s(whole:sub(i, i + 1023)) end
  T.eq(total, 8 << 20, "a stream in small calls")
  zlib.max_output(64 << 20)
end)

case("bad arguments", function()
  T.raises("bad argument #1 to 'zlib.compress' (string expected, got no value)", zlib.compress)
  T.raises("bad argument #1 to 'zlib.compress' (string expected, got table)", zlib.compress, {})
  T.raises("bad argument #2 to 'zlib.compress' (value out of range [-1, 9])", zlib.compress, "x", 10)
  T.raises("bad argument #3 to 'zlib.compress' (invalid window bits 99)", zlib.compress, "x", 1, 99)
  T.raises("bad argument #2 to 'zlib.decompress' (number expected, got string)", zlib.decompress, "x", "y")
  T.raises("invalid flush mode", zlib.deflate(), "x", "sometimes")
  T.raises("bad argument #1 to 'inflate stream' (string expected, got table)", zlib.inflate(), {})
  T.raises("bad argument #1 to 'checksum' (string expected, got boolean)", zlib.crc32(), true)
  T.eq(getmetatable(zlib.inflate()), "zlib.inflate", "metatable is hidden")
  local err = T.raises("bad argument", function() zlib.compress(nil) end)
  T.ok(err:find("zlib_suite.lua:%d+: bad argument #1 to 'zlib.compress'"), "error carries the caller's position: " .. err)
end)

return cases
