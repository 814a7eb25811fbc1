-- A battle against the game server through the game's battle_net module, with no presentation:
-- every round is acknowledged as soon as it is read. One line per message, in order.
-- The host calls the beats every frame; this script needs none of them.
local function idle() return { Add = function() end, Call = function() end } end
UpdateBeat, LateUpdateBeat, FixedUpdateBeat = idle(), idle(), idle()

local BattleNet = require("battle_net")
local function step(text) print("battle session: " .. text) end

local session
session = BattleNet.new {
  seed = 6,
  actors = { 1, 2 },
  skills = { "demo/slash", "demo/volley", "demo/cast" },
  onBegin = function(begin)
    local a, b = begin.actors[1], begin.actors[2]
    step(string.format("begin, seed %d: %s (actor %d, health %d) against %s (actor %d, health %d)",
      begin.seed, a.name, a.id, a.health, b.name, b.id, b.health))
  end,
  onRound = function(r)
    step(string.format("round %d: %s strikes %s with %s for %d, health left %d of %d, %s %s",
      r.number, r.casterName, r.targetName, r.skill, r.damage, r.health, r.maxHealth, r.buff, r.buffOn and "on" or "off"))
    session:ack()
  end,
  onChat = function(chat)
    step(string.format("chat from %s, item %s, sprite %s", chat.speaker,
      chat.item and (chat.item.id .. " " .. chat.item.name) or "none",
      chat.sprite and (chat.sprite.atlas .. "/" .. chat.sprite.name) or "none"))
    step("chat line: " .. BattleNet.chatMarkup(chat))
  end,
  onEnd = function(e) step(string.format("end after %d rounds: %s (actor %d) wins", e.rounds, e.name, e.winner)) end,
  onRefused = function(id, reason) step("refused " .. id .. ": " .. reason) end,
}
step("connecting: " .. tostring(BattleNet.play(session)))
