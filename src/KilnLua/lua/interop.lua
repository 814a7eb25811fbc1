-- Lookup of declared classes, run once on every fresh state.
-- A class table is also the metatable of its objects. It holds the functions, the
-- getter table ".get", the setter table ".set" and its base class table ".base";
-- lookups walk that chain at call time, because a base may be declared after
-- the classes derived from it.
-- Globals are read once, here: scripts may replace globals, or change the environment of a frame
-- they find on the stack, and these functions must go on doing what they do.
local rawget, rawset, getmetatable, setmetatable, error, tostring = rawget, rawset, getmetatable, setmetatable, error, tostring
local type, pcall, require, insert, jit = type, pcall, require, table.insert, jit
-- The sandbox takes the trace hook from scripts (its events hand out functions).
local attach, jitstatus = jit and jit.attach, jit and jit.status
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

-- The getter of a vector variable of objects. axes (a C function pointer, called through the FFI)
-- reads the vector of a handle's object into a buffer, and the table is made here: the JIT compiles
-- both. Anything axes refuses goes to the variable's usual getter, slow, which also raises its
-- errors. metas holds the scripts' vector metatables by axis count, read at each call because the
-- scripts define them after the classes are declared. Without the FFI the usual getter serves.
local hasffi, ffi = pcall(require, "ffi")
local buffer = hasffi and ffi.new("double[4]")
-- Only our handles, whose metatable is a class table, reach the C side.
local function handle(self)
  local mt = type(self) == "userdata" and getmetatable(self)
  return mt and type(mt) == "table" and rawget(mt, ".type") ~= nil
end
function lib.vectorgetter(slow, axes, ctx, metas, count)
  if not hasffi then return slow end
  local fast, b = ffi.cast("int (*)(intptr_t, void *, double *)", axes), buffer
  if count == 2 then
    return function(self)
      if handle(self) and fast(ctx, self, b) ~= 0 then return setmetatable({ x = b[0], y = b[1] }, metas[2]) end
      return slow(self)
    end
  elseif count == 3 then
    return function(self)
      if handle(self) and fast(ctx, self, b) ~= 0 then return setmetatable({ x = b[0], y = b[1], z = b[2] }, metas[3]) end
      return slow(self)
    end
  end
  return function(self)
    if handle(self) and fast(ctx, self, b) ~= 0 then return setmetatable({ x = b[0], y = b[1], z = b[2], w = b[3] }, metas[4]) end
    return slow(self)
  end
end

-- The setter of a vector variable of objects, the other way round: the axes of a vector table
-- that holds plain numbers are read here (raw, as the usual setter reads them) and axes (a C
-- function pointer, through the FFI) sets them on a live handle's object and returns 1. It returns
-- 0 before it changed anything for what it refuses, which the usual setter then converts, checks
-- and reports; -1 when the member itself failed, whose error raiseheld raises.
function lib.vectorsetter(slow, axes, ctx, count, raiseheld)
  if not hasffi then return slow end
  local fast, b = ffi.cast("int (*)(intptr_t, void *, double *)", axes), ffi.new("double[4]")
  local function set(self, v)
    local r = fast(ctx, self, b)
    if r > 0 then return end
    if r < 0 then return raiseheld() end
    return slow(self, v)
  end
  if count == 2 then
    return function(self, v)
      if handle(self) and type(v) == "table" then
        local x, y = rawget(v, "x"), rawget(v, "y")
        if type(x) == "number" and type(y) == "number" then b[0], b[1] = x, y return set(self, v) end
      end
      return slow(self, v)
    end
  elseif count == 3 then
    return function(self, v)
      if handle(self) and type(v) == "table" then
        local x, y, z = rawget(v, "x"), rawget(v, "y"), rawget(v, "z")
        if type(x) == "number" and type(y) == "number" and type(z) == "number" then b[0], b[1], b[2] = x, y, z return set(self, v) end
      end
      return slow(self, v)
    end
  end
  return function(self, v)
    if handle(self) and type(v) == "table" then
      local x, y, z, w = rawget(v, "x"), rawget(v, "y"), rawget(v, "z"), rawget(v, "w")
      if type(x) == "number" and type(y) == "number" and type(z) == "number" and type(w) == "number" then
        b[0], b[1], b[2], b[3] = x, y, z, w
        return set(self, v)
      end
    end
    return slow(self, v)
  end
end

-- t[k](...) inside the caller's protected call: t[k] may run __index.
function lib.fieldcall(t, k, ...)
  local f = t[k]
  if f == nil then error("attempt to call field '" .. tostring(k) .. "' (a nil value)", 2) end
  return f(...)
end

-- Puts the host's script reader right after package.preload, before the file searchers.
function lib.installloader(fn)
  insert(package.loaders, 2, fn)
end

-- Runs a hot loop with the trace events watched; returns nil when the JIT works, else
-- a one-line reason.
function lib.jitcheck()
  if jit == nil then return "LuaJIT: no jit module, scripts run interpreted" end
  if not jitstatus() then return "LuaJIT: the JIT is off, scripts run interpreted" end
  local ok, vmdef = pcall(require, "jit.vmdef")
  local mcode = 0
  local function watch(what, tr, func, pc, otr, oex)
    if what == "abort" then
      local text = ok and vmdef.traceerr and vmdef.traceerr[otr] or tostring(otr)
      if tostring(text):find("mcode", 1, true) then mcode = mcode + 1 end
    end
  end
  attach(watch, "trace")
  local s = 0
  for r = 1, 20 do
    for i = 1, 500 do s = s + (i % 7) * r end
  end
  attach(watch)
  if mcode > 0 then
    return "LuaJIT: traces abort for lack of machine-code memory (" .. mcode ..
      "); load LuaJIT before the runtime (LD_PRELOAD=libluajit-5.1.so.2)"
  end
  if not jitstatus() then return "LuaJIT: the JIT turned itself off, scripts run interpreted" end
  return nil
end

return lib
