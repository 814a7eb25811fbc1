-- UI demo: one script-backed screen, "DemoScreen", receives the clicks of a button and the
-- changes of a toggle through the four UI routers. Every routed event is printed and kept in
-- UIDemo.events, newest last.
io.stdout:setvbuf("line")

UIDemo = { events = {}, classes = {} }

local function note(text)
  UIDemo.events[#UIDemo.events + 1] = text
  print("uidemo: " .. text)
end

-- Beat tables for a host started without the binding runtime's preamble (which defines its own).
local function idleBeat() return { Call = function() end } end
UpdateBeat = UpdateBeat or idleBeat()
LateUpdateBeat = LateUpdateBeat or idleBeat()
FixedUpdateBeat = FixedUpdateBeat or idleBeat()

local DemoScreen = {}
UIDemo.classes.DemoScreen = DemoScreen

function DemoScreen:OnStartClicked(what) note("start clicked (" .. tostring(what) .. ")") end
function DemoScreen:OnSoundToggled(on)
  note("sound " .. (on and "on" or "off"))
  if UIDemo.title ~= nil then UIDemo.title.Value = "Sound " .. (on and "on" or "off") end
end

-- Part of the screen is built here rather than in the scene: a title under the UI root, made,
-- placed and given its text through the engine module.
local function buildTitle()
  local root = KilnEngine.GameObject.Find("UIRoot")
  if root == nil then return end
  local title = KilnEngine.GameObject.New("Title", typeof(KilnEngine.RectTransform))
  title:SetParent(root, false)
  local rect = title:GetComponent(typeof(KilnEngine.RectTransform))
  rect.SizeOffset = { x = 480, y = 60 }
  rect.AnchorOffset = { x = 0, y = 250 }
  local text = title:AddComponent(typeof(KilnEngine.UI.Text))
  text.Value = "Kiln UI demo"
  text.FontSize = 32
  text.RaycastTarget = false
  UIDemo.title = text
end
buildTitle()

function CreateLuaMonoByTypeName(name, component)
  local class = UIDemo.classes[name]
  if class == nil then
    note("no script class " .. tostring(name))
    return nil
  end
  note("bound " .. name)
  return setmetatable({ component = component }, { __index = class })
end

-- Calls the receiving function that the record names. Reading the record needs its script
-- binding; without one the event is only noted.
local function deliver(data, ...)
  local ok, receiver, func = pcall(function() return data.ReceiverTable, data.ReceiverFunc end)
  if ok and type(receiver) == "table" and type(receiver[func]) == "function" then
    receiver[func](receiver, ...)
  end
end

function _UI_EVENT_ROUTER(data)
  note("router 0")
  deliver(data)
end

function _UI_EVENT_ROUTER_ONE_PARAM(data, a)
  note("router 1: " .. tostring(a))
  deliver(data, a)
end

function _UI_EVENT_ROUTER_TWO_PARAM(data, a, b)
  note("router 2: " .. tostring(a) .. ", " .. tostring(b))
  deliver(data, a, b)
end

function _UI_EVENT_ROUTER_THREE_PARAM(data, a, b, c)
  note("router 3: " .. tostring(a) .. ", " .. tostring(b) .. ", " .. tostring(c))
  deliver(data, a, b, c)
end

note("ready")
