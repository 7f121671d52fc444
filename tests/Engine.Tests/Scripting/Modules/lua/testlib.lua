-- Table-driven runner for the native module suites: a suite is a list of { name, function } cases.
local T = {}

local function show(v, depth)
  depth = depth or 0
  if type(v) == "string" then
    if #v > 64 or v:find("[^%g ]") then
      return ("<%d bytes %s%s>"):format(#v, (v:sub(1, 24):gsub(".", function(c) return ("%02x"):format(c:byte()) end)), #v > 24 and "..." or "")
    end
    return ("%q"):format(v)
  elseif type(v) == "table" and depth < 3 then
    local parts = {}
    for k, x in pairs(v) do parts[#parts + 1] = "[" .. show(k, depth + 1) .. "]=" .. show(x, depth + 1) end
    table.sort(parts)
    return "{" .. table.concat(parts, ", ") .. "}"
  elseif math.type(v) == "float" then
    return ("%.17g (float)"):format(v)
  end
  return tostring(v)
end
T.show = show

local function deep_eq(a, b)
  if a == b then return math.type(a) == math.type(b) end
  if type(a) ~= "table" or type(b) ~= "table" then
    return a ~= a and b ~= b
  end
  for k, v in pairs(a) do
    if not deep_eq(v, b[k]) then return false end
  end
  for k in pairs(b) do
    if a[k] == nil then return false end
  end
  return true
end
T.deep_eq = deep_eq

-- Equality with integer/float distinction and deep comparison of tables.
function T.eq(actual, expected, what)
  if not deep_eq(actual, expected) then
    error(("%s: expected %s, got %s"):format(what or "value", show(expected), show(actual)), 2)
  end
end

function T.ok(value, what)
  if not value then error((what or "condition") .. " failed", 2) end
  return value
end

-- Calls f under pcall and checks that it failed with a message containing `text` (plain search).
function T.raises(text, f, ...)
  local ok, err = pcall(f, ...)
  if ok then error(("expected an error containing %q, but the call succeeded"):format(text), 2) end
  err = tostring(err)
  if not err:find(text, 1, true) then
    error(("expected an error containing %q, got %q"):format(text, err), 2)
  end
  return err
end

-- Deterministic pseudo-random bytes (xorshift), so failures can be replayed.
function T.bytes(n, seed)
  local x = seed or 2463534242
  local out = {}
  for i = 1, n do
    x = x ~ (x << 13) & 0xffffffff
    x = x ~ (x >> 17)
    x = x ~ (x << 5) & 0xffffffff
    out[i] = string.char(x & 0xff)
  end
  return table.concat(out)
end

-- Runs the cases; returns passed, failed and the failure report.
function T.run(cases)
  local passed, failed, report = 0, 0, {}
  for i, case in ipairs(cases) do
    local name, fn = case[1], case[2]
    local ok, err = xpcall(fn, debug.traceback)
    if ok then
      passed = passed + 1
    else
      failed = failed + 1
      report[#report + 1] = ("[%d] %s: %s"):format(i, name, tostring(err))
    end
  end
  return passed, failed, table.concat(report, "\n")
end

return T
