local T = require("testlib")
local lz4 = require("lz4")

local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

local function sample(n, seed)
  local r = T.bytes(n // 2, seed)
  return r .. ("lz4 data "):rep((n - #r) // 9 + 1):sub(1, n - #r)
end

case("frames round trip with every option", function()
  local options = {
    false, 0, 9, 12, {}, { compression_level = 3 }, { block_size = 262144, block_independent = true },
    { block_size = 1048576, content_checksum = false, block_checksum = true }, { compression_level = 10 },
    { block_size = 4194304 }, { block_size = lz4.block_256KB }, { compression_level = 16, auto_flush = true },
  }
  for _, n in ipairs { 0, 1, 1000, 300000 } do
    local data = sample(n, n + 11)
    for i, opt in ipairs(options) do
      local f = lz4.compress(data, opt or nil)
      T.eq(f:sub(1, 4), "\4\34\77\24", "frame magic")
      T.eq(lz4.decompress(f), data, ("n=%d options #%d"):format(n, i))
    end
  end
end)

case("concatenated and skippable frames", function()
  local a, b = sample(5000, 1), sample(7000, 2)
  local skip = "\80\42\77\24\3\0\0\0xyz"
  T.eq(lz4.decompress(lz4.compress(a) .. skip .. lz4.compress(b)), a .. b)
end)

case("repetitive data shrinks", function()
  local data = ("0123456789"):rep(10000)
  T.ok(#lz4.compress(data) < #data // 20, "frame ratio")
  T.ok(#lz4.block_compress(data) < #data // 20, "block ratio")
end)

case("blocks round trip", function()
  for _, n in ipairs { 0, 1, 777, 200000 } do
    local data = sample(n, n)
    T.eq(lz4.block_decompress_safe(lz4.block_compress(data), n), data, "fast n=" .. n)
    T.eq(lz4.block_decompress_safe(lz4.block_compress(data, 8), n + 100), data, "upper bound n=" .. n)
    for _, level in ipairs { 3, 9, 12 } do
      T.eq(lz4.block_decompress_fast(lz4.block_compress_hc(data, level), n), data, "hc n=" .. n)
    end
  end
end)

case("corrupt and truncated frames raise clear errors", function()
  local data = sample(100000, 9)
  local f = lz4.compress(data)
  T.raises("truncated frame", lz4.decompress, f:sub(1, #f // 2))
  T.raises("truncated frame", lz4.decompress, f:sub(1, #f - 2))
  T.raises("bad magic", lz4.decompress, "XXXX" .. f:sub(5))
  T.raises("not an LZ4 frame", lz4.decompress, "plain text that is not lz4")
  T.raises("empty input", lz4.decompress, "")
  -- One changed byte inside the first block: either the decoder or the content checksum notices.
  local pos = 40
  local bad = f:sub(1, pos - 1) .. string.char(f:byte(pos) ~ 0x5a) .. f:sub(pos + 1)
  local err = T.raises("lz4.decompress", lz4.decompress, bad)
  T.ok(err:find("corrupt") or err:find("checksum") or err:find("truncated"), err)
  local last = f:sub(1, #f - 1) .. string.char(f:byte(#f) ~ 1)
  T.raises("checksum", lz4.decompress, last)
end)

case("corrupt blocks raise clear errors", function()
  local data = sample(50000, 4)
  local b = lz4.block_compress(data)
  T.raises("corrupt block or size too small", lz4.block_decompress_safe, b, 100)
  T.raises("corrupt block", lz4.block_decompress_safe, "\255\255\255\255garbage", 1000)
  T.raises("corrupt block", lz4.block_decompress_safe, b:sub(1, #b // 2), #data)
end)

case("streams chain blocks and decode them in order", function()
  local cs, ds = lz4.new_compression_stream(4096), lz4.new_decompression_stream(4096)
  local record = T.bytes(1000, 77)
  local chained, single = 0, 0
  for i = 1, 20 do
    local data = record .. ("#%04d"):format(i)
    local block = cs:compress(data)
    chained = chained + #block
    single = single + #lz4.block_compress(data)
    T.eq(ds:decompress_safe(block, 4096), data, "block " .. i)
  end
  T.ok(chained < single // 3, ("later blocks refer to earlier ones (%d vs %d)"):format(chained, single))
  T.eq(cs:compress(""), "")
  T.eq(ds:decompress_safe("", 0), "")
  cs:reset()
  ds:reset()
  local data = record .. "after reset"
  T.eq(ds:decompress_safe(cs:compress(data), #data), data)
  local hc = lz4.new_compression_stream_hc(65536, 9)
  T.eq(lz4.new_decompression_stream():decompress_safe(hc:compress(data), #data), data, "high compression stream")
  T.raises("more than the stream's block size", cs.compress, cs, ("x"):rep(5000))
  T.raises("corrupt block", ds.decompress_safe, ds, "\255\255\255garbage", 100)
  T.raises("bad argument #2 to 'decompression_stream:decompress_safe' (value out of range [0, 4096])", ds.decompress_safe, ds, "x", 5000)
  T.raises("calling 'compression_stream:compress' on bad self", cs.compress, ds, "x")
end)

case("bad arguments", function()
  T.raises("bad argument #1 to 'lz4.compress' (string expected, got no value)", lz4.compress)
  T.raises("bad argument #2 to 'lz4.compress' (value out of range [0, 16])", lz4.compress, "x", 17)
  T.raises("block_size must be", lz4.compress, "x", { block_size = 1000 })
  T.raises("option 'compression_level' must be an integer", lz4.compress, "x", { compression_level = "high" })
  T.raises("bad argument #2 to 'lz4.compress' (table expected, got boolean)", lz4.compress, "x", true)
  T.raises("bad argument #2 to 'lz4.block_decompress_safe' (number expected, got no value)", lz4.block_decompress_safe, "x")
  T.raises("bad argument #2 to 'lz4.block_compress_hc' (number expected, got string)", lz4.block_compress_hc, "x", "high")
end)

-- A frame of n copies of one independent 4 MiB block of zeros: a few kilobytes that decode to 4n MiB.
local function bomb(copies)
  local f = lz4.compress(("\0"):rep(4 << 20), { block_size = 4194304, block_independent = true, content_checksum = false })
  local header = f:sub(1, 7)
  local size = string.unpack("<I4", f, 8)
  local block = f:sub(8, 11 + size)
  T.eq(f:sub(12 + size), "\0\0\0\0", "one block then the end mark")
  return header .. block:rep(copies) .. "\0\0\0\0"
end

case("decoding stops at the output budget", function()
  T.eq(lz4.max_output(), 64 << 20, "default budget")
  T.eq(#lz4.decompress(bomb(16)), 64 << 20, "exactly the budget")
  T.raises("lz4.decompress: output over the budget of 67108864 bytes (set with lz4.max_output)", lz4.decompress, bomb(256))
  local data = sample(5000, 3)
  local block = lz4.block_compress(data)
  -- A size far above the data is an upper bound: only the budget is allocated, and the block fits it.
  T.eq(lz4.block_decompress_safe(block, (1 << 30) - 1), data, "generous upper bound")
  lz4.max_output(4096)
  T.raises("output over the budget of 4096 bytes", lz4.block_decompress_safe, block, (1 << 30) - 1)
  T.raises("output over the budget of 4096 bytes", lz4.decompress, lz4.compress(data))
  lz4.max_output(64 << 20)
end)

case("the documented stream functions: high compression and fast decompression", function()
  local parts = {}
  for i = 1, 6 do parts[i] = T.bytes(700, i):rep(5) .. ("part %d "):format(i):rep(40) end
  for _, make in ipairs {
    function() return lz4.new_compression_stream() end,
    function() return lz4.new_compression_stream(8192, 4) end,
    function() return lz4.new_compression_stream_hc() end,
    function() return lz4.new_compression_stream_hc(8192, 12) end,
    function() return lz4.new_compression_stream_hc(8192, 0) end,
    function() return lz4.new_compression_stream_hc(8192, 99) end,
  } do
    local cs, safe, fast = make(), lz4.new_decompression_stream(8192), lz4.new_decompression_stream(8192)
    for _, p in ipairs(parts) do
      local block = cs:compress(p)
      T.eq(safe:decompress_safe(block, #p), p)
      T.eq(fast:decompress_fast(block, #p), p)
    end
  end
  -- The same checks guard the fast decoder: corrupt blocks are errors, never reads out of bounds.
  local ds = lz4.new_decompression_stream()
  T.raises("corrupt block", ds.decompress_fast, ds, "\255\255\255\255", 100)
  T.eq(lz4.block_decompress_fast(lz4.block_compress_hc("hello hello hello", 1), 17), "hello hello hello")
  T.eq({ lz4.block_64KB, lz4.block_256KB, lz4.block_1MB, lz4.block_4MB }, { 4, 5, 6, 7 })
  T.raises("bad argument #2 to 'lz4.new_compression_stream' (value out of range", lz4.new_compression_stream, 4096, 0)
end)

return cases
