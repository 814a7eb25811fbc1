-- Scroll demo: a 10,000-row list of mixed heights, an icon grid and (in the scene alone) a pager
-- and a name field. The list and the grid are recycling layouts: only the rows on screen exist,
-- and the scripts below make them, fill them by index and give each row's height. A row's button
-- reports which row it shows now; every event is printed and kept in ScrollDemo.events.
io.stdout:setvbuf("line")

ScrollDemo = { events = {}, classes = {}, made = nil }

local function note(text)
  ScrollDemo.events[#ScrollDemo.events + 1] = text
  print("scrolldemo: " .. text)
end

local function idleBeat() return { Call = function() end } end
UpdateBeat = UpdateBeat or idleBeat()
LateUpdateBeat = LateUpdateBeat or idleBeat()
FixedUpdateBeat = FixedUpdateBeat or idleBeat()

local classes = ScrollDemo.classes

-- Each bound component gets a table of its class. A row or icon made from a template binds while
-- the pool makes it: the create functions below take the component from here.
function CreateLuaMonoByTypeName(name, component)
  local class = classes[name]
  if class == nil then
    note("no script class " .. tostring(name))
    return nil
  end
  local t = setmetatable({ component = component }, { __index = class })
  ScrollDemo.made = component
  return t
end

-- Makes one item under the content from a template kept in the script component's data.
local function make(self, key, content)
  local template = self.component.Data:GetValue(key)
  local pool = Game.GameObjectPool.Singleton()
  if not self.registered then
    pool:RegisterPool(template)
    self.registered = true
  end
  ScrollDemo.made = nil
  pool:Get(template, content)
  return ScrollDemo.made
end

-- ---- the long list ----

local DemoList = {}
classes.DemoList = DemoList

-- Three heights in turn; the layout asks for every row's height on each pass.
function DemoList:RowSize(index, axis)
  return 24 + (index % 3) * 12
end

function DemoList:CreateRow(content) return make(self, "rowTemplate", content) end

function DemoList:SetRow(item, index)
  local row = item.Table
  row.index = index
  row.component.Data:GetValue("label").Value = "Row " .. index .. "  (" .. DemoList:RowSize(index, 1) .. " high)"
end

function DemoList:ReleaseRows() note("rows released") end

local Row = {}
classes.Row = Row

function Row:OnButton() note("clicked row " .. tostring(self.index)) end

-- ---- the icon grid ----

local DemoGrid = {}
classes.DemoGrid = DemoGrid

function DemoGrid:CreateIcon(content) return make(self, "iconTemplate", content) end

function DemoGrid:SetIcon(item, index)
  item.Table.component.Data:GetValue("label").Value = tostring(index + 1)
end

function DemoGrid:ReleaseIcons() end

classes.Icon = {}

-- ---- the UI event routers (the row buttons use the one without parameters) ----

local function deliver(data, ...)
  local ok, receiver, func = pcall(function() return data.ReceiverTable, data.ReceiverFunc end)
  if ok and type(receiver) == "table" and type(receiver[func]) == "function" then
    receiver[func](receiver, ...)
  end
end

function _UI_EVENT_ROUTER(data) deliver(data) end
function _UI_EVENT_ROUTER_ONE_PARAM(data, a) deliver(data, a) end
function _UI_EVENT_ROUTER_TWO_PARAM(data, a, b) deliver(data, a, b) end
function _UI_EVENT_ROUTER_THREE_PARAM(data, a, b, c) deliver(data, a, b, c) end

note("ready")
