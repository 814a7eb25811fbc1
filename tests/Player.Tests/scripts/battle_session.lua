-- The arena battle's session for tests: start-up (the host's), login on the game server, the
-- arena, then the battle of content's arena_battle.lua round by round. Every step is one line,
-- "battle session: <frame> <step>", the frame counted from this script's first beat. The module
-- battle_stop, when the test writes one beside this script, names a step and a count of frames:
-- that many frames after the step the game's time stops, so the last frame shows that moment.
-- From then on the frames tell where the pointer is whenever it has moved, "battle session:
-- pointer at <x>, <y>" (pixels from the bottom left), so that a test moving it from outside knows
-- when the program has seen the move and the button events sent before it.
-- The beats the host calls, as the game's script bundle makes them.
require("preamble")

local found, stop = pcall(require, "battle_stop")
if not found then stop = nil end
local frame, freezeAt = 0, nil
local pointerX, pointerY
UpdateBeat:Add(function()
  frame = frame + 1
  if freezeAt ~= nil and frame > freezeAt then
    local p = KilnEngine.Input.MousePosition
    if p.x ~= pointerX or p.y ~= pointerY then
      pointerX, pointerY = p.x, p.y
      print(string.format("battle session: pointer at %.0f, %.0f", p.x, p.y))
    end
  end
  if freezeAt ~= nil and frame == freezeAt + 5 then for _ = 1, 40 do print("") end end
  if frame == freezeAt then
    KilnEngine.Time.Scale = 0
    print(string.format("battle session: %d time stopped", frame))

  end
end)
local function step(text)
  -- Once the time has stopped the window's console is to show nothing: it shows the last lines
  -- logged, frame numbers and ports among them, and blank lines have pushed them out. What a
  -- click reaches still shows: a test clicks the stopped picture and reads what the click did.
  if freezeAt ~= nil and frame >= freezeAt and not text:find(" clicked", 1, true) then return end
  print(string.format("battle session: %d %s", frame, text))
  if stop ~= nil and freezeAt == nil and text:sub(1, #stop.step) == stop.step then freezeAt = frame + stop.after end
end

local ArenaBattle = require("arena_battle")
CreateLuaMonoByTypeName = ArenaBattle.arenaOnly()

local Hello = 3
local battle
local function arena(netId)
  Game.SceneManager.Singleton():LoadScene("BattleArena", function(err)
    step("arena shown, error '" .. err .. "'")
    if err == "" then battle = ArenaBattle.start { netId = netId, seed = 6, log = step, materials = true } end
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
