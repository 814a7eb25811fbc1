-- Battle demo: the arena's skill manager, its caster and two dummies. The script answers the skill
-- core's questions through the manager's delegates, registers the skills "demo/slash" and
-- "demo/cast" and "demo/volley", waits until they are ready and plays them on the caster in turn,
-- a few seconds apart; the skills play the caster's states, strike, move the camera and call back
-- on their own; the volley's projectiles fly the paths of flyer_paths.lua. Every step is printed,
-- in order:
--   ./run.sh --headless --script-dir content/Lua --entry battle --fixed-delta 0.05 --frames 900
io.stdout:setvbuf("line")

local E = KilnEngine
local function log(text) print("kiln battle: " .. text) end

local function beat()
  local listeners = {}
  return {
    Add = function(self, f) listeners[#listeners + 1] = f end,
    Call = function(self, ...) for i = 1, #listeners do listeners[i](...) end end,
  }
end
UpdateBeat = UpdateBeat or beat()
LateUpdateBeat = LateUpdateBeat or beat()
FixedUpdateBeat = FixedUpdateBeat or beat()

local Skills = { "demo/slash", "demo/cast", "demo/volley" }
local Paths = require("flyer_paths")
local Caster, Left, Right = 1, 2, 3
local Interval = 3            -- seconds between the end of a play and the next

-- The arena's corner button names the town; this demo stays in the arena.
local ArenaPanel = {}
function ArenaPanel:OnTown() log("the battle demo stays in the arena") end
function CreateLuaMonoByTypeName(name, component)
  if name == "ArenaPanel" then return setmetatable({ component = component }, { __index = ArenaPanel }) end
  return nil
end
function _UI_EVENT_ROUTER(data)
  local receiver, func = data.ReceiverTable, data.ReceiverFunc
  if type(receiver) == "table" and type(receiver[func]) == "function" then receiver[func](receiver) end
end

-- The table the skills' script-function features call: (play, the feature's parameters, the
-- feature that threw the starting key or nil, the feature itself, its index).
BattleLuaFunction = {
  Init = function() log("battle functions ready") end,
  OnSlash = function(param, params, source, feature, index)
    log(string.format("script OnSlash(%s, %s) for actor %d, feature %d", params:GetValue(0), params:GetValue(1), param.PlayerIdx, index))
  end,
}

local actors = {}             -- actor index -> scene object (the caster's is its animated body)
local player, camera
local plays, waitUntil = 0, nil

local function play()
  plays = plays + 1
  local id = Skills[(plays - 1) % #Skills + 1]
  local param = Game.SkillPlayParam.New(Caster, { Left, Right }, { Left, Right })
  param.SkillId = plays
  local ok = player:Play(Game.SkillManager.Singleton():GetAsset(id), param)
  log("play " .. plays .. " of " .. id .. ": " .. tostring(ok))
end

local function setDelegates()
  local S = Game.SkillManager
  S.GetGameObjectByIndexDel = function(index) return actors[index] end
  S.GetVirtualCameraDel = function() return camera end
  -- Anchors: the targets' places for the "each" kinds, the caster's for the others.
  S.GetAnchorPosDel = function(param, kind, list)
    if param == nil then return false end
    if kind == 0 or kind == 1 or kind == 8 or kind == 9 then
      local targets = param.TargetIdxs
      for i = 0, targets.Length - 1 do list:Add(actors[targets:GetValue(i)].Transform) end
    else
      list:Add(actors[param.PlayerIdx].Transform)
    end
    return false
  end
  -- The caster's states start by their triggers.
  S.PlayAnimDel = function(anim, state)
    if anim == nil then return end
    log("play state " .. state)
    anim:SetTrigger(string.lower(state))
  end
  S.HitEventDel = function(hiter, behiter)
    log(string.format("hit by actor %d on actor %d", hiter, behiter))
  end
  -- Projectiles fly the path of their kind towards their targets' middles.
  S.BeginFlyerPathDel = function(path, param, inst)
    if not Paths.Begin(path, param, function(index) return actors[index].Transform.Position end) then
      log("no path of kind '" .. path.PathTypeKey .. "'")
    end
  end
  S.PlayCompleteDel = function(p)
    log("skill complete: " .. Skills[(plays - 1) % #Skills + 1])
    waitUntil = E.Time.Elapsed + Interval
  end
  S.WarmUpLuaFuncs()
end

local function start()
  local manager = Game.SkillManager.Singleton()
  if manager == nil then log("no skill manager in the arena") return end
  setDelegates()
  -- Ready only once the skills' effect pools and camera clips have loaded, however many frames that takes.
  Game.SkillManager.InitWaitFrame = -1
  for _, id in ipairs(Skills) do
    manager:Register(id)
    log("registered " .. id)
  end
  local ready = false
  UpdateBeat:Add(function()
    if not ready then
      for _, id in ipairs(Skills) do
        if not manager:CheckRegistered(id) then return end
      end
      ready = true
      local caster = E.GameObject.Find("Caster")
      local body = caster:FindChild("Body")
      actors = { [Caster] = body, [Left] = E.GameObject.Find("DummyLeft"), [Right] = E.GameObject.Find("DummyRight") }
      camera = E.GameObject.Find("BattleCamera"):GetComponent("KilnCamera.VirtualCamera")
      player = Game.SkillAssetPlayer.GetOrCreate(body)
      log("the skills are ready")
      play()
    elseif waitUntil ~= nil and E.Time.Elapsed >= waitUntil then
      waitUntil = nil
      play()
    end
  end)
end

Game.SceneManager.Singleton():LoadScene("BattleArena", function(err)
  log("arena loaded, error '" .. err .. "'")
  if err == "" then start() end
end)
