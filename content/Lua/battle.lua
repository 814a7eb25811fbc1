-- Battle demo: the arena's skill manager, its caster and two dummies. The script answers the skill
-- core's questions through the manager's delegates, registers the skill "demo/slash", waits until
-- it is ready and plays it on the caster every few seconds, starting the caster's attack itself
-- (the skill's animation feature does nothing yet). Every step is printed, in order:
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

local SkillId = "demo/slash"
local SkillNumber = 1         -- the skill's number in its events: 1 * 10000 + attacker * 100 + event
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

-- The table the skills' script-function features call (none in "demo/slash" yet).
BattleLuaFunction = { Init = function() log("battle functions ready") end }

local actors = {}             -- actor index -> scene object
local player, animator
local plays, waitUntil = 0, nil

local function play()
  plays = plays + 1
  local param = Game.SkillPlayParam.New(Caster, { Left, Right }, { Left, Right })
  param.SkillId = SkillNumber
  local ok = player:Play(Game.SkillManager.Singleton():GetAsset(SkillId), param)
  log("play " .. plays .. " of " .. SkillId .. ": " .. tostring(ok))
  animator:SetTrigger("attack")
end

local function setDelegates()
  local S = Game.SkillManager
  S.GetGameObjectByIndexDel = function(index) return actors[index] end
  -- Anchors: the struck actors' places for the "each" kinds, the caster's for the others.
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
  S.PlayAnimDel = function(anim, state) if anim ~= nil then log("play state " .. state) end end
  S.HitEventDel = function(hiter, behiter)
    if hiter >= 10000 then
      local f = math.floor
      log(string.format("hit %d of skill %d by actor %d on actor %d", hiter % 100, f(hiter / 10000), f(hiter / 100) % 100, behiter))
    else
      log(string.format("hit by actor %d on actor %d", hiter, behiter))
    end
  end
  S.PlayCompleteDel = function(p)
    log("skill complete: " .. SkillId)
    waitUntil = E.Time.Elapsed + Interval
  end
  S.WarmUpLuaFuncs()
end

local function start()
  local manager = Game.SkillManager.Singleton()
  if manager == nil then log("no skill manager in the arena") return end
  setDelegates()
  manager:Register(SkillId)
  log("registered " .. SkillId)
  local ready = false
  UpdateBeat:Add(function()
    if not ready then
      if not manager:CheckRegistered(SkillId) then return end
      ready = true
      local caster = E.GameObject.Find("Caster")
      local body = caster:FindChild("Body")
      actors = { [Caster] = caster, [Left] = E.GameObject.Find("DummyLeft"), [Right] = E.GameObject.Find("DummyRight") }
      animator = body:GetComponent("KilnEngine.Animator")
      player = Game.SkillAssetPlayer.GetOrCreate(body)
      -- The attack's hits, as skill events, until the skill's hit features report them.
      animator:ListenEvent("hit", function(which)
        local target = which == "1" and Left or Right
        Game.SkillManager.TriggerSkillEvent(SkillNumber, Caster, tonumber(which), target)
      end)
      log(SkillId .. " is ready")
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
