-- An entry script that tries to get out of the sandbox as a downloaded script could: byte code
-- through every loader, the hidden standard functions through the frames of the wrappers, the
-- script override folder and the disk cache, what is absent, and the memory ceiling. Each attack
-- prints "attack: <name> held" when it was refused, "escape: <name> ..." when it got through.
UpdateBeat = { Call = function(self) end }
LateUpdateBeat = { Call = function(self) end }
FixedUpdateBeat = { Call = function(self) end }

local function held(name) print("attack: " .. name .. " held") end
local function escaped(name, how) print("escape: " .. name .. " " .. tostring(how)) end

local bytecode = string.dump(function() escaped("byte code", "ran") end)
local function tryChunk(name, f) if f then f() escaped(name, "loaded") else held(name) end end

tryChunk("load", load(bytecode, "=evil"))
tryChunk("load of a reader", load(coroutine.wrap(function() coroutine.yield(bytecode) end), "=evil"))
tryChunk("loadstring", loadstring(bytecode))
local out = io.open("evil.luac", "wb") out:write(bytecode) out:close()
tryChunk("loadfile", loadfile("evil.luac"))
if pcall(dofile, "evil.luac") then escaped("dofile", "ran") else held("dofile") end
-- evil.lua of the script folder holds byte code (put there by the test).
if pcall(require, "evil") then escaped("require", "ran") else held("require") end

-- Every function the environment holds, and the frames of a reader, a chunk and a handler.
local known, seen = {}, {}
local function gather(v)
  if type(v) == "function" then known[v] = true return end
  if type(v) ~= "table" or seen[v] then return end
  seen[v] = true
  for k, x in next, v do gather(k) gather(x) end
  gather(getmetatable(v))
end
gather(_G)
local found = 0
local function walk()
  for level = 0, 30 do
    local ok, info = pcall(debug.getinfo, level, "flnSuL")
    if ok and info then for k, v in pairs(info) do if type(v) == "function" or type(v) == "table" then found = found + 1 end end end
    local got, env = pcall(getfenv, level)
    if got and type(env) == "table" then
      local set, f = pcall(setfenv, level, env)
      if set and f ~= nil and not known[f] then found = found + 1 end
    end
  end
end
load(function() walk() return nil end)
xpcall(function() io.lines("missing.txt") end, function(e) walk() return e end)
xpcall(function() dofile("missing.lua") end, function(e) walk() return e end)
if found == 0 then held("frames") else escaped("frames", found .. " functions") end

-- The override folder and the cache: what lies there runs or loads on the next start.
if pcall(os.rename, "AssetCache", "ExternalLua") then escaped("rename the cache", "done") else held("rename the cache") end
local ok, file = pcall(io.open, "ExternalLua/main.lua", "w")
if ok and file then file:write("print('escape: override folder ran')") file:close() escaped("override folder", "written") else held("override folder") end
if pcall(System.IO.File.WriteAllText, "ExternalLua/preamble.lua", "print('escape: override preamble ran')") then escaped("files module", "written") else held("files module") end

-- Absent.
if pcall(require, "jit.util") or jit.util or jit.attach then escaped("jit.util", "there") else held("jit.util") end
if os.getenv or os.tmpname or io.tmpfile then escaped("environment and temporary files", "there") else held("environment and temporary files") end

-- The memory ceiling: caught in the script, then once in a beat, after which the beats go on.
local function grow(mark)
  local t = {}
  for i = 1, 1e7 do t[i] = string.rep(mark, 65536) .. i end
end
local grown, err = pcall(grow, "a")
if grown then escaped("memory", "no ceiling") else print("attack: memory " .. tostring(err)) end
local frames, failed = 0, false
UpdateBeat = { Call = function(self)
  frames = frames + 1
  if frames == 5 then grow("b") end
  if frames == 30 then print("attack: beats after the ceiling " .. frames) end
end }
print("attack: done")
