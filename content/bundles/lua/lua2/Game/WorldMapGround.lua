-- Game/WorldMapGround: the world-map terrain's own script. "IsIntersect" says which cells something of the game
-- takes; this sample has a few cities on a diagonal.
local WorldMapGround = {}

function WorldMapGround:IsIntersect(x, z)
  return (x + z) % 17 == 0 and x % 3 == 0
end

return WorldMapGround
