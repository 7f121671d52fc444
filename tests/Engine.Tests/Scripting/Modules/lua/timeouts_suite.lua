local T = require("testlib")
local timeouts = require("timeouts")
local timeout = require("timeout")

local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

-- Deterministic generator of integers in [lo, hi].
local function rng(seed)
  local x = seed
  return function(lo, hi)
    x = (x * 1103515245 + 12345) % 2147483648
    return lo + x % (hi - lo + 1)
  end
end

case("timeouts expire in order at the right time (against a model)", function()
  for _, case_ in ipairs { { hz = 1000, n = 500, span = 5000, seed = 1 }, { hz = 1, n = 300, span = 1 << 40, seed = 2 }, { hz = 100, n = 400, span = 70, seed = 3 } } do
    local W = timeouts.new(case_.hz)
    local r = rng(case_.seed)
    local want = {}
    local now = 0
    for i = 1, case_.n do
      local to = timeout.new()
      -- The model counts in whole ticks, as the wheel does.
      local dt = r(0, case_.span)
      W:add(to, dt / case_.hz)
      want[#want + 1] = { to = to, at = now + dt, seq = i }
      if i % 50 == 0 then
        -- Advance a little while adding, as a game loop does.
        local step = r(0, case_.span // 10)
        now = now + step
        W:step(step / case_.hz)
      end
    end
    table.sort(want, function(a, b) if a.at ~= b.at then return a.at < b.at end return a.seq < b.seq end)
    local got = {}
    local guard = 0
    while not W:empty() do
      guard = guard + 1
      assert(guard < 100000, "wheel never drained")
      local wait = W:timeout()
      T.ok(wait >= 0 and wait < math.huge, "timeout() while not empty")
      now = now + wait
      W:step(wait)
      T.ok(W:check(), "invariants")
      for to in W:expired() do
        got[#got + 1] = to
        T.ok(to:expires() == nil, "taken out")
      end
    end
    T.eq(#got, #want, "count")
    for i = 1, #want do
      if got[i] ~= want[i].to then error(("order differs at %d (hz %d)"):format(i, case_.hz)) end
    end
    T.eq(W:timeout(), math.huge, "nothing scheduled")
    T.eq(W:get(), nil)
  end
end)

case("nothing expires early and expired timeouts wait for get", function()
  local W = timeouts.new()
  local a, b = timeout.new(), timeout.new()
  W:add(a, 1.5)
  W:add(b, 0.25)
  T.ok(a:pending() and b:pending(), "pending")
  T.eq(W:timeout(), 0.25)
  W:step(0.2)
  T.eq(W:get(), nil, "early")
  T.ok(math.abs(W:timeout() - 0.05) < 1e-9, "remaining " .. W:timeout())
  W:step(0.05)
  T.ok(b:expired() and not b:pending(), "b expired")
  T.eq(W:timeout(), 0.0)
  W:update(10)
  T.eq(W:now(), 10.0)
  T.eq(W:get(), b)
  T.eq(W:get(), a)
  T.eq(W:get(), nil)
  T.ok(not a:expired() and not a:pending(), "a taken out")
end)

case("absolute and interval timeouts", function()
  local W = timeouts.new(10)
  W:update(5)
  local abs = timeout.new(timeout.ABS)
  W:add(abs, 7)
  T.eq(abs:expires(), 7.0)
  local past = timeout.new(timeout.ABS)
  W:add(past, 3)
  T.ok(past:expired(), "absolute time in the past expires at once")
  T.eq(W:get(), past)
  local every = timeout.new(timeout.INT)
  W:add(every, 0.5)
  local fired = 0
  for _ = 1, 10 do
    W:step(0.5)
    for to in W:expired() do
      if to == every then fired = fired + 1 end
    end
  end
  T.eq(fired, 10, "interval fired every step")
  T.ok(every:pending(), "interval timeout stays scheduled")
  W:step(2.0)
  local n = 0
  for to in W:expired() do if to == every then n = n + 1 end end
  T.eq(n, 1, "a late interval timeout fires once and catches up")
  T.ok(math.abs(every:expires() - (W:now() + 0.5)) < 1e-9, "next expiry after the clock")
  every:del()
  T.ok(not every:pending(), "deleted")
end)

case("remove, re-add and move between wheels", function()
  local A, B = timeouts.new(), timeouts.new()
  local to = timeout.new()
  A:add(to, 1)
  A:del(to)
  A:step(2)
  T.eq(A:get(), nil, "removed timeout does not fire")
  A:add(to, 1)
  A:add(to, 3)
  A:step(1)
  T.eq(A:get(), nil, "re-adding replaces the expiry")
  B:add(to, 0.5)
  A:step(5)
  T.eq(A:get(), nil, "moved away")
  B:step(0.5)
  T.eq(B:get(), to)
  T.ok(A:check() and B:check(), "invariants")
end)

case("pending and all iterate over copies", function()
  local W = timeouts.new()
  local list = {}
  for i = 1, 5 do list[i] = W:add(timeout.new(), i) end
  W:step(2)
  local seen = {}
  for to in W:pending() do seen[#seen + 1] = to W:del(to) end
  T.eq(#seen, 3, "pending count")
  local all = {}
  for to in W:all() do all[#all + 1] = to end
  T.eq(all, { list[1], list[2] }, "all: expired in order")
end)

case("a forgotten timeout still comes back as the same object", function()
  local W = timeouts.new()
  local ids = setmetatable({}, { __mode = "k" })
  for i = 1, 50 do
    local to = timeout.new()
    ids[to] = i
    W:add(to, i / 100)
  end
  collectgarbage()
  collectgarbage()
  W:step(1)
  local n = 0
  for to in W:expired() do
    n = n + 1
    T.eq(ids[to], n, "identity and order")
  end
  T.eq(n, 50)
end)

case("bad arguments raise clear errors", function()
  local W = timeouts.new()
  T.raises("bad argument #1 to 'timeouts.new' (hz must be between 1 and 1e9)", timeouts.new, 0)
  T.raises("bad argument #1 to 'timeout.new' (flags must be 0, timeout.INT or timeout.ABS)", timeout.new, 3)
  T.raises("bad argument #1 to 'timeouts:add' (timeout expected, got number)", W.add, W, 5, 1)
  T.raises("bad argument #2 to 'timeouts:add' (time must not be negative)", W.add, W, timeout.new(), -1)
  T.raises("bad argument #2 to 'timeouts:add' (number expected, got nil)", W.add, W, timeout.new(), nil)
  T.raises("positive interval", W.add, W, timeout.new(timeout.INT), 0)
  T.raises("calling 'timeouts:step' on bad self (timeouts expected, got timeout)", W.step, timeout.new(), 1)
  T.raises("time must not be negative", W.step, W, 0 / 0)
  T.raises("time out of range", W.step, W, 1e300)
  T.eq(getmetatable(W), "timeouts", "metatable is hidden")
end)

return cases
