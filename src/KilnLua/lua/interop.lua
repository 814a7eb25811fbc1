-- Lookup of declared classes, run once on every fresh state.
-- A class table is also the metatable of its objects. It holds the functions, the
-- getter table ".get", the setter table ".set" and its base class table ".base";
-- lookups walk that chain at call time, because a base may be declared after
-- the classes derived from it.
local rawget, rawset, getmetatable, error, tostring = rawget, rawset, getmetatable, error, tostring
local GET, SET, BASE = ".get", ".set", ".base"

-- The chain is walked by tail calls, not a loop: the JIT aborts a trace that enters an inner
-- loop, and a lookup sits in nearly every script loop.
local find
find = function(c, self, k)
  local v = rawget(c, k)
  if v ~= nil then return v end
  local f = rawget(rawget(c, GET), k)
  if f then return f(self) end
  if f == false then error("property '" .. tostring(k) .. "' is write-only", 3) end
  local base = rawget(c, BASE)
  if base == nil then return nil end
  return find(base, self, k)
end

-- The setter of k along the chain, or nil when there is none; raises for a read-only variable.
local setter
setter = function(c, k)
  local f = rawget(rawget(c, SET), k)
  if f then return f end
  if rawget(rawget(c, GET), k) ~= nil then
    error("property '" .. tostring(k) .. "' is read-only", 3)
  end
  local base = rawget(c, BASE)
  if base == nil then return nil end
  return setter(base, k)
end

local lib = {}

-- Objects: the metatable is the object's class table.
function lib.index(self, k)
  return find(getmetatable(self), self, k)
end

-- Getters and setters are tail-called, so that their errors name the script's line.
function lib.newindex(self, k, v)
  local f = setter(getmetatable(self), k)
  if f == nil then error("field or property '" .. tostring(k) .. "' does not exist", 2) end
  return f(self, v)
end

-- Class tables, static libraries and enums: static members; scripts may add their own
-- functions to a class table.
function lib.sindex(t, k)
  return find(t, nil, k)
end

function lib.snewindex(t, k, v)
  local f = setter(t, k)
  if f == nil then return rawset(t, k, v) end
  return f(nil, v)
end

-- t[k](...) inside the caller's protected call: t[k] may run __index.
function lib.fieldcall(t, k, ...)
  local f = t[k]
  if f == nil then error("attempt to call field '" .. tostring(k) .. "' (a nil value)", 2) end
  return f(...)
end

-- Puts the host's script reader right after package.preload, before the file searchers.
function lib.installloader(fn)
  table.insert(package.loaders, 2, fn)
end

-- Runs a hot loop with the trace events watched; returns nil when the JIT works, else
-- a one-line reason.
function lib.jitcheck()
  local jit = jit
  if jit == nil then return "LuaJIT: no jit module, scripts run interpreted" end
  if not jit.status() then return "LuaJIT: the JIT is off, scripts run interpreted" end
  local ok, vmdef = pcall(require, "jit.vmdef")
  local mcode = 0
  local function watch(what, tr, func, pc, otr, oex)
    if what == "abort" then
      local text = ok and vmdef.traceerr and vmdef.traceerr[otr] or tostring(otr)
      if tostring(text):find("mcode", 1, true) then mcode = mcode + 1 end
    end
  end
  jit.attach(watch, "trace")
  local s = 0
  for r = 1, 20 do
    for i = 1, 500 do s = s + (i % 7) * r end
  end
  jit.attach(watch)
  if mcode > 0 then
    return "LuaJIT: traces abort for lack of machine-code memory (" .. mcode ..
      "); load LuaJIT before the runtime (LD_PRELOAD=libluajit-5.1.so.2)"
  end
  if not jit.status() then return "LuaJIT: the JIT turned itself off, scripts run interpreted" end
  return nil
end

return lib
