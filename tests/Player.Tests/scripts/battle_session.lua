-- The arena battle's session for tests: start-up (the host's), login on the game server, the
-- arena, then the battle of content's arena_battle.lua round by round. Every step is one line,
-- "battle session: <frame> <step>", the frame counted from this script's first beat.
io.stdout:setvbuf("line")
local function beat()
  local listeners = {}
  return {
    Add = function(self, f) listeners[#listeners + 1] = f end,
    Call = function(self, ...) for i = 1, #listeners do listeners[i](...) end end,
  }
end
UpdateBeat, LateUpdateBeat, FixedUpdateBeat = beat(), beat(), beat()

local frame = 0
UpdateBeat:Add(function() frame = frame + 1 end)
local function step(text) print(string.format("battle session: %d %s", frame, text)) end

local ArenaBattle = require("arena_battle")
local classes = { ArenaPanel = {} }
ArenaBattle.install(classes)
function CreateLuaMonoByTypeName(name, component)
  local class = classes[name]
  if class == nil then return nil end
  return setmetatable({ component = component }, { __index = class })
end

local Hello = 3
local battle
local function arena(netId)
  Game.SceneManager.Singleton():LoadScene("BattleArena", function(err)
    step("arena shown, error '" .. err .. "'")
    if err == "" then battle = ArenaBattle.start { netId = netId, seed = 6, log = step } end
  end)
end

local info = require("cjson").decode(Game.WebGLPkgInfo.Singleton().JsonStr)
local host, port = info.webSocketPrefix:match("^wss://([^:/]+):(%d+)")
local net = Game.NetworkManager.Singleton()
net:setConnectHandler(function(suc, handle, id)
  step("connected: " .. tostring(suc))
  if not suc then return end
  local msg = Game.MsgHandler.getInstance()
  msg:SetSendMsgType(Hello)
  msg:WriteBegin()
  msg:WriteStr("tester")
  msg:Send(id)
end)
net:setRecvHandler(function(cmd, id)
  if battle ~= nil and battle:receive(cmd) then return end
  if cmd == Hello then
    local msg = Game.MsgHandler.getInstance()
    step("logged in: " .. msg:ReadStrN(msg:ReadInt()))
    arena(id)
  else
    step("message " .. cmd .. " is not the session's")
  end
end)
step("start-up done")
net:connectAsyn(host, tonumber(port))
