-- Game/WorldMapMarch: soldiers marching on the world map. The first click marks where they gather, the second
-- where they go (every click also sends a scan ring from its point, and the goal gets a tower-range ring): each soldier searches its own route over the map's walkable cells (deep water and steep ground
-- are not walkable), walks it and slows down at the goal. The routes' segments are kept in a segment index
-- (QTree) by soldier, so a new march clears what the old one left in the area.
local March = {}
March.__index = March

local GRID = 96 -- cells a side around the map's focus
local SOLDIERS = 4
local OFFSETS = { { 0, 0 }, { 2, 0 }, { 0, 2 }, { 2, 2 } }

function March.New(map)
  local self = setmetatable({}, March)
  self.map = map
  self.soldiers = {}
  self.marks = {}
  self.arrived = 0
  local unit = 2
  self.left = math.floor(map.focus[1] / unit) - GRID / 2
  self.top = math.floor(map.focus[2] / unit) - GRID / 2
  self.grid = WalkableGrid.OfTerrian(map.terrain, self.left, self.top, GRID, GRID)
  self.routes = QTree.New(self.left * unit, self.top * unit, GRID * unit, GRID * unit, 8)
  return self
end

-- The ground point under a screen pixel (x right, y up from the bottom), from the camera's pose.
function March:GroundAt(px, py)
  local cam = self.map.camera
  local w, h = math.max(1, cam.pixelWidth), math.max(1, cam.pixelHeight)
  local tanHalf = math.tan(math.rad(cam.fieldOfView / 2))
  local nx = (2 * px / w - 1) * tanHalf * w / h
  local ny = (2 * py / h - 1) * tanHalf
  local tilt = math.rad(self.map.tilt)
  -- right (1, 0, 0); up (0, cos, sin); forward (0, -sin, cos)
  local dx, dy, dz = nx, ny * math.cos(tilt) - math.sin(tilt), ny * math.sin(tilt) + math.cos(tilt)
  local o = cam.transform.position
  local ground = 0
  local x, z
  for _ = 1, 4 do -- settle on the ground's height
    local t = (ground - o.y) / dy
    x, z = o.x + dx * t, o.z + dz * t
    ground = self.map.terrain:CalY(x, z)
  end
  return Vector3(x, ground, z)
end

function March:OnGround(x, z)
  return Vector3(x, self.map.terrain:CalY(x, z), z)
end

function March:Mark(at, i)
  local m = self.marks[i]
  if not m then
    m = Lua.CreateGoFromRes("MarchMark.prefab")
    m.transform:SetParent(self.map.root.transform, false)
    self.marks[i] = m
  end
  m.transform.position = at
end

function March:Click(px, py)
  local at = self:GroundAt(px, py)
  -- Every click sends a scan ring over the ground from where it landed.
  local scanner = self.map.scanner
  scanner:SetScanData(30, at.x, at.z)
  scanner:Show()
  scanner:SetColor(Color(1, 0.2, 1, 1))
  if not self.from then
    self.from = at
    self:Mark(at, 1)
    print(string.format("March gathers at %.1f, %.1f", at.x, at.z))
  else
    self:Go(self.from, at)
    self.from = nil
  end
end

-- Gathers the soldiers at `from` (making them the first time) and sends each to its own point near `to`.
function March:Go(from, to)
  self:Mark(to, 2)
  -- The goal's tower range grows once around it.
  self.map.towerRange:Show(8, to)
  self.arrived = 0
  -- Trails an earlier march left across the goal go (the index hands back their soldiers' ids).
  local cleared = self.routes:RemoveInArea(math.floor(to.x) - 4, math.floor(to.z) - 4, 8, 8)
  if #cleared > 0 then
    print(string.format("March clears %d old trail(s) at the goal: %s", #cleared, table.concat(cleared, ", ")))
  end
  for i = 1, SOLDIERS do
    local s = self.soldiers[i]
    if not s then
      local go = Lua.CreateGoFromRes("Soldier.prefab")
      go.transform:SetParent(self.map.root.transform, false)
      local agent = go:GetComponent(typeof(SoldierPath))
      go:GetComponent(typeof(PathSearch)).grid = self.grid
      s = agent.LuaTable
      s.march = self
      s.agent = agent
      s.id = i
      self.soldiers[i] = s
    end
    local o = OFFSETS[i]
    s.gameObject.transform.position = self:OnGround(from.x + o[1], from.z + o[2])
    s.last = nil
    self.routes:Remove(i)
    s.agent.target = self:OnGround(to.x + o[1], to.z + o[2])
    s.agent:SearchPath()
  end
  print(string.format("March from %.1f, %.1f to %.1f, %.1f", from.x, from.z, to.x, to.z))
end

-- The trail so far is indexed as segments under the soldier's id (the last one stands for the whole trail).
function March:Moved(s, pos)
  if s.last then
    self.routes:AddSegment(s.id, math.floor(s.last.x), math.floor(s.last.z), math.floor(pos.x), math.floor(pos.z))
  end
  s.last = pos
end

function March:Arrived(s)
  self.arrived = self.arrived + 1
  print(string.format("Soldier %d arrived (%d of %d)", s.id, self.arrived, SOLDIERS))
end

return March
