-- Game/ZoneMapGround: the zone terrain's own script. Every cell is free except a cross through the centre, and the
-- blocks take the colour of the ring they are in.
local ZoneMapGround = {}

local RING_COLORS = { Color(0.95, 0.45, 0.2, 1), Color(0.3, 0.8, 0.4, 1), Color(0.3, 0.5, 0.95, 1) }

function ZoneMapGround:IsIntersect(x, z)
  return x ~= 20 and z ~= 20
end

function ZoneMapGround:GetGridColor(x, z)
  local d = math.max(math.abs(x + 1 - 20), math.abs(z + 1 - 20)) * 2
  if d <= 10 then return RING_COLORS[1] end
  if d <= 24 then return RING_COLORS[2] end
  return RING_COLORS[3]
end

return ZoneMapGround
