namespace Engine.Scripting;

/// <summary>
/// The Lua half of the binding, compiled once per environment: instance and class metatables, the environment
/// cell, the traceback handler and the error raiser of host callbacks.
/// </summary>
internal static class LuaPrelude
{
    public const string SOURCE = """
local TYPEKEY = ...
local error, type, tostring, pcall, setmetatable = error, type, tostring, pcall, setmetatable
local traceback = debug and debug.traceback
local H = {}

-- A host callback cannot raise (the unwinding would cross managed frames). It leaves a to-be-closed error object
-- and returns; the VM closes it after the callback's frame is gone, and the closer raises at the caller's line.
local getinfo = debug and debug.getinfo
H.raiser = {
  __close = function(o)
    -- Level 3 is the callback's caller; skip the binding's own index functions to reach the script.
    local level = 3
    while getinfo do
      local info = getinfo(level, "S")
      if info == nil or info.source ~= "=[binding]" then break end
      level = level + 1
    end
    -- o[2]: a script error that came back through the host. It is raised as it is when it already says where it
    -- happened, so that each host call it crosses does not add its caller's position again.
    local message = o[1]
    if o[2] and message:find("^[^\n]-:%d+: ") then level = 0 end
    -- o[3]: a library error whose text must start as the library words it.
    if o[3] then level = 0 end
    error(message, level)
  end,
}

function H.static(cls, getters, setters, ctor, tname)
  local mt = {}
  mt.__index = function(_, k)
    local g = getters[k]
    if g ~= nil then return g() end
    error("'" .. tostring(k) .. "' is not a static member of " .. tname, 2)
  end
  mt.__newindex = function(_, k, v)
    local s = setters[k]
    if s == nil then error("'" .. tostring(k) .. "' is not a writable static member of " .. tname, 2) end
    return s(v)
  end
  if ctor ~= nil then
    mt.__call = function(_, ...) return ctor(...) end
  end
  mt.__tostring = function() return tname end
  setmetatable(cls, mt)
end

function H.index(t, k) return t[k] end

-- A closure whose only upvalue is a fresh cell holding env; its cell is joined into a chunk's _ENV.
function H.cell(env) return function() return env end end

local store = {}
H.tbstore = store
function H.handler(e)
  if type(e) ~= "string" then
    local ok, s = pcall(tostring, e)
    e = ok and s or ("(error object is a " .. type(e) .. " value)")
  end
  store[1] = traceback and traceback(nil, 2) or nil
  return e
end

function H.addsearcher(s)
  local searchers = package.searchers
  for i = #searchers, 2, -1 do searchers[i + 1] = searchers[i] end
  searchers[2] = s
end

return H
""";
}
