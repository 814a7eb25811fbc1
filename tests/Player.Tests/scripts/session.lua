-- A scripted session over the demo's own entry script: the start-up, the login and the greeting,
-- the town (once the entry script has warmed the arena), a click on the ground through the
-- input path, the walk there, the quality switch to Low and back through the panel's buttons,
-- the arena through its button and back. One line per step, with the frame it happened in.
-- The module session_stop, written by the test beside this script, names a step ("town", "walk",
-- "low") after which nothing more is driven, so that the last frame of a window run shows that
-- moment; nil drives the whole session.
local E = KilnEngine
local stopAt = require("session_stop")
local realPrint = print

local frame = 0
local function step(text) realPrint(string.format("session: %s (frame %d)", text, frame)) end

-- The entry script's log says when its own steps are done.
local greeted, toured = false, false
print = function(...)
  realPrint(...)
  local line = tostring((...))
  if line:find("^kiln demo: answer read: greeting") then greeted = true end
  if line:find("^kiln demo: arena warmed") then toured = true end
end

require("main")

local Target = { x = -4, y = 0, z = -5 }
local MaxWalkFrames = 90

local function camera() return E.GameObject.FindWithTag("MainCamera"):GetComponent("KilnEngine.Camera") end
local function screenOf(world)
  local v = camera():WorldToViewportPoint(world)
  return { x = v.x * E.Screen.Width, y = v.y * E.Screen.Height }
end
-- The panel is a screen-space canvas: a button's place is its screen point.
local function click(name)
  local go = E.GameObject.Find(name)
  if go == nil then step("no button '" .. name .. "'") return end
  local p = go.Transform.Position
  E.Input.SimulateClick({ x = p.x, y = p.y })
end
local function quality() return Lumora.Quality.CurrentQuality end
local function place(t) local p = t.Position return string.format("%.1f, %.1f", p.x, p.z) end

local hero, agent
local walking = false
local state, since = "greeting", 0
local function go(next)
  state, since = next, frame
  -- The window's console shows the last lines logged, ports and times among them; blank lines
  -- push them out, so a held frame shows the world and the panel only.
  if next == "hold" and stopAt ~= nil then for _ = 1, 40 do realPrint("") end end
end

local states = {}
function states.greeting()
  if greeted then step("greeting answered") go("town") end
end
function states.town()
  if not toured then return end
  hero = E.GameObject.FindWithTag("MainRole")
  agent = hero:GetComponent("KilnEngine.AI.NavAgent")
  step("town loaded, the character at " .. place(hero.Transform))
  go(stopAt == "town" and "hold" or "click")
end
function states.click()
  -- A few frames for the camera to settle on the character.
  if frame - since < 10 then return end
  local at = screenOf(Target)
  E.Input.SimulateClick(at)
  step(string.format("click on the ground at %.1f, %.1f", Target.x, Target.z))
  go("walk")
end
function states.walk()
  if agent.HasPath and not walking then walking = true step("walking") end
  if walking and not agent.HasPath then
    step(string.format("arrived at %s after %d frames", place(hero.Transform), frame - since))
    click("High")
    go("high")
  elseif frame - since > MaxWalkFrames then
    step("still not there after " .. MaxWalkFrames .. " frames, at " .. place(hero.Transform))
    go("hold")
  end
end
function states.high()
  if quality() ~= "High" then return end
  step("quality High")
  go(stopAt == "walk" and "hold" or "low")
end
function states.low()
  if frame - since == 5 then click("Low") end
  if quality() ~= "Low" then return end
  step("quality Low")
  go(stopAt == "low" and "hold" or "back")
end
function states.back()
  if frame - since == 5 then click("High") end
  if quality() ~= "High" then return end
  step("quality back to High")
  go("arena")
end
function states.arena()
  if frame - since == 5 then click("Arena") end
  if E.GameObject.Find("ArenaStrategy") == nil then return end
  step("arena shown, the town's character hidden: " .. tostring(E.GameObject.FindWithTag("MainRole") == nil))
  go("home")
end
function states.home()
  if frame - since == 5 then click("Town") end
  local again = E.GameObject.FindWithTag("MainRole")
  if again == nil then return end
  step("town again, the same character: " .. tostring(again == hero) .. ", at " .. place(again.Transform))
  step("done")
  go("hold")
end
function states.hold() end

UpdateBeat:Add(function()
  frame = frame + 1
  states[state]()
end)
