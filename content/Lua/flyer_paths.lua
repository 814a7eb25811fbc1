-- The battle demo's projectile paths, by path kind (a projectile's PathTypeKey). Begin(path, param,
-- centreOf) starts the path of a projectile that was just launched: centreOf(actor index) gives
-- the point the path aims at for an actor. Used by battle.lua; the tests fly the volley with it.
local Paths = {}

-- "arc": a parabolic arch from where the projectile starts to the middle of its targets, in the
-- upright plane through both, PathParams[0] times half the chord high, flown in 1 / SpeedScale
-- seconds; at its end the path reaches its hit point (every target).
function Paths.arc(path, param, centreOf)
  local tran = path.Tran
  local from = tran.Position
  local targets = param.TargetIdxs
  local n = targets.Length
  local x, y, z = 0, 0, 0
  for i = 0, n - 1 do
    local p = centreOf(targets:GetValue(i))
    x, y, z = x + p.x, y + p.y, z + p.z
  end
  local to = { x = x / n, y = y / n, z = z / n }
  local above = { x = (from.x + to.x) / 2, y = math.max(from.y, to.y) + 10, z = (from.z + to.z) / 2 }
  local height = path.PathParams.Length > 0 and tonumber(path.PathParams:GetValue(0)) or 0.5
  local curve = Game.CurveParabola.New(from, to, above, height)
  local seconds = 1 / path.SpeedScale
  local hit = false
  path.UpdatePathDel = function(t)
    if hit then return end
    local per = math.min(t / seconds, 1)
    tran.Position = curve:GetPos(per)
    if per >= 1 then
      hit = true
      path:OnHitPoint(0)
    end
  end
end

-- Begins the path of the projectile's kind; false for a kind this demo does not fly.
function Paths.Begin(path, param, centreOf)
  local fly = Paths[path.PathTypeKey]
  if type(fly) ~= "function" or path.PathTypeKey == "Begin" then return false end
  if param.TargetIdxs == nil or param.TargetIdxs.Length == 0 then return false end
  fly(path, param, centreOf)
  return true
end

return Paths
