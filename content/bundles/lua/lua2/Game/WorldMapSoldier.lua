-- Game/WorldMapSoldier: one marching soldier of the world map (a SoldierPath). Its march (WorldMapMarch) sets
-- self.march; arrival is reported there.
local Soldier = {}

function Soldier:OnTargetReached()
  if self.march then self.march:Arrived(self) end
end

-- About twenty times a second with the soldier's position: the march keeps its trail in the route index.
function Soldier:Update(pos)
  if self.march then self.march:Moved(self, pos) end
end

return Soldier
