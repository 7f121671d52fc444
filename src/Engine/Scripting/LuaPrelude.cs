namespace Engine.Scripting;

/// <summary>
/// The Lua half of the binding, compiled once per environment. Host callbacks never raise Lua errors themselves
/// (a longjmp over managed frames is fatal); they return the error marker and a message, and the wrappers built
/// here raise the error at the script's call site.
/// </summary>
internal static class LuaPrelude
{
    public const string SOURCE = """
local ERR, TYPEKEY = ...
local error, type, tostring, pcall, setmetatable, load = error, type, tostring, pcall, setmetatable, load
local concat = table.concat
local traceback = debug and debug.traceback
local H = {}

local function check(a, ...)
  if a == ERR then error((...), 2) end
  return a, ...
end

-- Wrappers by result count: fixed counts avoid the vararg pass of check.
function H.wrap(f, n)
  if n == 0 then
    return function(...) local a, b = f(...) if a == ERR then error(b, 2) end end
  elseif n == 1 then
    return function(...) local a, b = f(...) if a == ERR then error(b, 2) end return a end
  elseif n == 2 then
    return function(...) local a, b = f(...) if a == ERR then error(b, 2) end return a, b end
  elseif n == 3 then
    return function(...) local a, b, c = f(...) if a == ERR then error(b, 2) end return a, b, c end
  elseif n == 4 then
    return function(...) local a, b, c, d = f(...) if a == ERR then error(b, 2) end return a, b, c, d end
  end
  return function(...) return check(f(...)) end
end

-- Fixed-arity wrappers skip the vararg adjustment; one generated maker per (arguments, results).
local makers = {}
function H.wrapfixed(f, nargs, nres)
  local key = nargs * 16 + nres
  local maker = makers[key]
  if maker == nil then
    local params, rs = {}, {}
    for i = 1, nargs do params[i] = "a" .. i end
    for i = 1, (nres > 2 and nres or 2) do rs[i] = "r" .. i end
    local p = concat(params, ", ")
    local src = "local f, ERR, error = ... return function(" .. p .. ") local " .. concat(rs, ", ") ..
      " = f(" .. p .. ") if r1 == ERR then error(r2, 2) end return " .. concat(rs, ", ", 1, nres) .. " end"
    maker = load(src, "=[binding]")
    makers[key] = maker
  end
  return maker(f, ERR, error)
end

function H.instance(mt, methods, getters, setters, fget, fset)
  mt.__index = function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local v, e = g(o)
      if v == ERR then error(e, 2) end
      return v
    end
    local v, e = fget(o, k)
    if v == ERR then error(e, 2) end
    return v
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    local a, e
    if s ~= nil then a, e = s(o, v) else a, e = fset(o, k, v) end
    if a == ERR then error(e, 2) end
  end
end

function H.static(cls, getters, setters, ctor, tname)
  local mt = {}
  mt.__index = function(_, k)
    local g = getters[k]
    if g ~= nil then
      local v, e = g()
      if v == ERR then error(e, 2) end
      return v
    end
    error("'" .. tostring(k) .. "' is not a static member of " .. tname, 2)
  end
  mt.__newindex = function(_, k, v)
    local s = setters[k]
    if s == nil then error("'" .. tostring(k) .. "' is not a writable static member of " .. tname, 2) end
    local a, e = s(v)
    if a == ERR then error(e, 2) end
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
