-- The client side of the game server's battle exchange (commands 8 to 13 of
-- tools/Kiln.GameServer/Commands.cs). A session starts a battle with a seed, reads every server
-- message field by field through the host's message reader, checks each field (the server's bytes
-- are not trusted), and hands the begin, each round, the chat line and the end to its callbacks.
-- A round is acknowledged when the caller says it has been played (session:ack()); the server
-- sends the next one then. A message that cannot be read, or that holds what this battle cannot
-- have, is logged with its command id and skipped, and the battle goes on with the next message.
--
--   local BattleNet = require("battle_net")
--   local session = BattleNet.new{ seed = 6, actors = { 1, 2 }, skills = { "demo/slash" },
--     onBegin = f(begin), onRound = f(round), onChat = f(chat), onEnd = f(ending), onRefused = f(id, reason), log = f(text) }
--   BattleNet.play(session)     -- connects to the package settings' game server and starts
--   -- or, on a connection of one's own: session:start(netId), and session:receive(cmd) from the receive handler
local BattleNet = {}

BattleNet.Command = { Start = 8, Round = 9, Ack = 10, Chat = 11, End = 12, Error = 13 }
local Command = BattleNet.Command
local Kinds = { [Command.Start] = "begin", [Command.Round] = "round", [Command.Chat] = "chat", [Command.End] = "end", [Command.Error] = "error" }

-- The buffs a round may name.
BattleNet.Buffs = { ["demo/burn"] = true }

local MaxName = 64        -- the longest name read (actor, skill, buff, item, atlas, sprite), in bytes
local MaxText = 512       -- the longest chat words or refusal reason, in bytes
local MaxHealth = 1000000

local function fail(text) error(text, 0) end

-- A counted text: 32-bit byte count, then UTF-8. The count is checked before anything is read.
local function text(msg, what, max)
  local n = msg:ReadInt()
  if n < 0 or n > max then fail(string.format("%s of %d bytes", what, n)) end
  if n == 0 then return "" end
  return msg:ReadStrN(n)
end

-- The host gives unsigned 32-bit fields as its 64-bit integer values; a battle wants plain numbers.
local function uint(msg)
  local v = msg:ReadUInt()
  if type(v) ~= "number" then v = v:tonumber() end
  return v
end

local function inRange(value, low, high, what)
  if value < low or value > high then fail(string.format("%s %d, not from %d to %d", what, value, low, high)) end
  return value
end

-- Names that go into rich-text tags as attribute values must be plain.
local function plainName(value, what)
  if value ~= "" and not value:match("^[%w_%-]+$") then fail(what .. " is not a plain name") end
  return value
end

-- The first line of an error, without the script position or traceback the host may add.
local function firstLine(err)
  local line = tostring(err):match("^[^\n]*")
  return (line:gsub("^[%w_%.%-/]+:%d+: ", ""))
end

local Session = {}
Session.__index = Session

--- A battle session: seed, the two actors' numbers, the skills the battle may use, callbacks.
function BattleNet.new(options)
  local s = setmetatable({
    seed = options.seed or 0,
    actors = options.actors or { 1, 2 },
    skills = options.skills or { "demo/slash", "demo/volley", "demo/cast" },
    log = options.log or function(line) print("battle net: " .. line) end,
    onBegin = options.onBegin, onRound = options.onRound, onChat = options.onChat,
    onEnd = options.onEnd, onRefused = options.onRefused,
    state = "idle",       -- idle, starting (start sent), playing (begin read), over (end read)
    round = 0,            -- the last round handed over
    acked = 0,            -- the last round acknowledged
    actor = {},           -- number -> { id, name, health, maxHealth }
  }, Session)
  s.skillSet = {}
  for _, id in ipairs(s.skills) do s.skillSet[id] = true end
  return s
end

--- Sends the start on the connection netId; the begin and round 1 follow.
function Session:start(netId)
  self.netId = netId
  self.state, self.round, self.acked, self.actor = "starting", 0, 0, {}
  local msg = Game.MsgHandler.getInstance()
  msg:SetSendMsgType(Command.Start)
  msg:WriteBegin()
  msg:WriteUInt(self.seed)
  msg:WriteUChar(self.actors[1])
  msg:WriteUChar(self.actors[2])
  msg:WriteUChar(#self.skills)
  for _, id in ipairs(self.skills) do msg:WriteStr(id) end
  return msg:Send(netId)
end

--- Acknowledges the round last handed over, once: the server sends the next one.
function Session:ack()
  if self.state ~= "playing" or self.round == 0 or self.acked == self.round then return false end
  self.acked = self.round
  local msg = Game.MsgHandler.getInstance()
  msg:SetSendMsgType(Command.Ack)
  msg:WriteBegin()
  msg:WriteUShort(self.round)
  return msg:Send(self.netId)
end

-- Each reader takes the message's fields and checks them; nothing changes until all are read.
local read = {}

function read.begin(self, msg)
  if self.state ~= "starting" then fail("no battle was asked for") end
  local seed = uint(msg)
  if seed ~= self.seed then fail(string.format("seed %d, %d was asked for", seed, self.seed)) end
  local actors = {}
  for i = 1, 2 do
    local id = msg:ReadUChar()
    if id ~= self.actors[i] then fail(string.format("actor %d in place %d, %d was asked for", id, i, self.actors[i])) end
    local name = text(msg, "actor name", MaxName)
    local health = inRange(msg:ReadInt(), 1, MaxHealth, "health")
    actors[i] = { id = id, name = name, health = health, maxHealth = health }
  end
  return { seed = seed, actors = actors }
end

-- Every field is read and checked before the round's place in the battle, so a round that is
-- both malformed and out of place is told by what is wrong with it.
function read.round(self, msg)
  if self.state ~= "playing" then fail("no battle is running") end
  local number = msg:ReadUShort()
  local caster, target = msg:ReadUChar(), msg:ReadUChar()
  if self.actor[caster] == nil then fail("unknown caster " .. caster) end
  if self.actor[target] == nil then fail("unknown target " .. target) end
  if caster == target then fail("actor " .. caster .. " strikes itself") end
  local skill = text(msg, "skill", MaxName)
  if not self.skillSet[skill] then fail("skill '" .. skill .. "' is not in this battle") end
  local damage = inRange(msg:ReadInt(), 0, MaxHealth, "damage")
  local health = inRange(msg:ReadInt(), 0, self.actor[target].maxHealth, "health left")
  local buff = text(msg, "buff", MaxName)
  if not BattleNet.Buffs[buff] then fail("unknown buff '" .. buff .. "'") end
  local on = inRange(msg:ReadUChar(), 0, 1, "buff switch")
  if number ~= self.round + 1 then fail(string.format("round %d out of order, %d expected", number, self.round + 1)) end
  if self.acked ~= self.round then fail(string.format("round %d came before round %d was acknowledged", number, self.round)) end
  return {
    number = number, caster = caster, target = target,
    casterName = self.actor[caster].name, targetName = self.actor[target].name,
    skill = skill, damage = damage, health = health, maxHealth = self.actor[target].maxHealth,
    buff = buff, buffOn = on == 1,
  }
end

function read.chat(self, msg)
  if self.state ~= "playing" then fail("no battle is running") end
  local speaker = text(msg, "speaker", MaxName)
  local words = text(msg, "words", MaxText)
  local itemId = uint(msg)
  local itemName = text(msg, "item name", MaxName)
  local atlas = plainName(text(msg, "atlas", MaxName), "atlas")
  local sprite = plainName(text(msg, "sprite", MaxName), "sprite")
  if (itemId == 0) ~= (itemName == "") then fail("an item needs both its number and its name") end
  if (atlas == "") ~= (sprite == "") then fail("a sprite needs both its atlas and its name") end
  return {
    speaker = speaker, words = words,
    item = itemId ~= 0 and { id = itemId, name = itemName } or nil,
    sprite = sprite ~= "" and { atlas = atlas, name = sprite } or nil,
  }
end

read["end"] = function(self, msg)
  if self.state ~= "playing" then fail("no battle is running") end
  local rounds = msg:ReadUShort()
  local winner = msg:ReadUChar()
  if self.actor[winner] == nil then fail("unknown winner " .. winner) end
  local name = text(msg, "winner's name", MaxName)
  if rounds ~= self.round then fail(string.format("an end after round %d, round %d is the last one read", rounds, self.round)) end
  if self.acked ~= self.round then fail(string.format("an end before round %d was acknowledged", self.round)) end
  return { rounds = rounds, winner = winner, name = name }
end

function read.error(self, msg)
  local request = msg:ReadUShort()
  local reason = text(msg, "reason", MaxText)
  return { request = request, reason = reason }
end

-- What each message does once it was read whole; the callbacks run outside the reading.
local apply = {}

function apply.begin(self, begin)
  self.state = "playing"
  for _, a in ipairs(begin.actors) do self.actor[a.id] = a end
  if self.onBegin then self.onBegin(begin) end
end

function apply.round(self, round)
  self.round = round.number
  self.actor[round.target].health = round.health
  if self.onRound then self.onRound(round) end
end

function apply.chat(self, chat)
  if self.onChat then self.onChat(chat) end
end

apply["end"] = function(self, ending)
  self.state = "over"
  if self.onEnd then self.onEnd(ending) end
end

function apply.error(self, refused)
  self.log(string.format("the server refused request %d: %s", refused.request, refused.reason))
  if refused.request == Command.Start and self.state == "starting" then self.state = "idle" end
  if self.onRefused then self.onRefused(refused.request, refused.reason) end
end

--- Reads the current message when cmd is a battle command; true when it was one (read or skipped).
function Session:receive(cmd)
  local kind = Kinds[cmd]
  if kind == nil then return false end
  local ok, value = pcall(read[kind], self, Game.MsgHandler.getInstance())
  if not ok then
    self.log(string.format("message %d (%s) is broken and skipped: %s", cmd, kind, firstLine(value)))
    return true
  end
  apply[kind](self, value)
  return true
end

--- The chat line as rich text: the speaker's name and words shown as typed, then a link around
--- the item's name (parameters id and type=item) and the item's sprite from its atlas.
function BattleNet.chatMarkup(chat, size)
  local escape = Game.RichTextManager.Escape
  size = size or 18
  local parts = { escape(chat.speaker), ": ", escape(chat.words) }
  if chat.item then
    parts[#parts + 1] = string.format(" <l id=%d type=item>[%s]</l>", chat.item.id, escape(chat.item.name))
  end
  if chat.sprite then
    parts[#parts + 1] = string.format(" <s sprite=%s atlas=%s w=%d h=%d></s>", chat.sprite.name, chat.sprite.atlas, size, size)
  end
  return table.concat(parts)
end

--- The game server's host and port from the package settings, or nil.
function BattleNet.address()
  local ok, info = pcall(require("cjson").decode, Game.WebGLPkgInfo.Singleton().JsonStr)
  if not ok or type(info) ~= "table" or type(info.webSocketPrefix) ~= "string" then return nil end
  local host, port = info.webSocketPrefix:match("^wss://([^:/]+):(%d+)")
  return host, tonumber(port)
end

--- Connects to the game server of the package settings and starts the session's battle there.
--- Takes the network manager's three handlers; other commands on that connection are logged.
function BattleNet.play(session)
  local host, port = BattleNet.address()
  if host == nil then session.log("no game server address in the package settings") return false end
  local net = Game.NetworkManager.Singleton()
  net:setConnectHandler(function(suc, handle, id)
    if not suc then session.log("connect to " .. host .. ":" .. port .. " failed") return end
    session.log("connected to " .. host .. ":" .. port .. " as connection " .. id)
    session:start(id)
  end)
  net:setDisconnectHandler(function(id) session.log("connection " .. id .. " closed") end)
  net:setRecvHandler(function(cmd, id)
    if id ~= session.netId or not session:receive(cmd) then session.log("message " .. cmd .. " is no battle message, ignored") end
  end)
  net:connectAsyn(host, port)
  return true
end

return BattleNet
