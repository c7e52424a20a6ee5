-- Game/WorldMapObjects: what stands on the world map. Towers are billboard sprites that keep facing the tilted
-- camera; a gem pulses through a ping-pong sequence; two buildings pick one of four views by how high they stand on
-- the screen (drag the map or tilt the camera to see them switch); scrolling route lines run between the towers; a road follows the
-- ground; and a row of baked flags wave from random starts while their tint fades in and out. Sprites of one image
-- and queue share a batch, lines of one material share one, so the whole lot costs a few draws.
local Objects = {}

-- Offsets from the map's focus, in world units (x to the right, z away from the camera); all on land, clear of the
-- lake beyond the focus.
Objects.TOWERS = { { -16, 0 }, { 0, -5 }, { 16, -1 } }
Objects.GEM = { -6, -1 }
Objects.VIEWS = { { -9, -8 }, { 10, -10 } }
Objects.FLAGS = 5
Objects.ROUTE_COLOR = Color(1, 0.85, 0.2, 1)

-- Builds everything under the map's root; returns the screen's objects table (the component's own table).
function Objects.Open(map)
  local go = Lua.CreateGoFromRes("MapObjects.prefab")
  go.transform:SetParent(map.root.transform, false)
  local self = go:GetComponent(typeof(LuaBehaviour)).LuaTable
  self:Setup(map)
  return self
end

function Objects:Setup(map)
  ResManager.Instance:LoadShaders()
  self.map = map
  self.time = 0
  local cx, cz = map.FOCUS_X or 1146, map.FOCUS_Z or 1104
  self.cx, self.cz = cx, cz
  local t = map.terrain
  local function ground(dx, dz, up)
    local x, z = cx + dx, cz + dz
    return Vector3(x, t:CalY(x, z) + (up or 0), z)
  end
  self.ground = ground
  local cam = map.camera.transform
  local sm = SpriteManager.Instance

  -- Billboard towers, 3 units high, standing on their foot.
  self.towers = {}
  for i, p in ipairs(Objects.TOWERS) do
    local s = sm:CreateSprite()
    s.gameObject.name = "MapTower" .. i
    s.transform:SetParent(self.gameObject.transform, false)
    s:SetRes("map_tower.png")
    s:SetHeightConstrain(3)
    s.transform.position = ground(p[1], p[2], 1.5)
    s:SetBillboard(cam)
    self.towers[i] = s
  end

  -- A pulsing gem: three frames back and forth, forever.
  local gem = sm:CreateSequentialSprite()
  gem.gameObject.name = "MapGem"
  gem.transform:SetParent(self.gameObject.transform, false)
  gem:Initiate({ "map_gem0.png", "map_gem1.png", "map_gem2.png" })
  gem:SetHeightConstrain(1.6)
  gem.transform.position = ground(Objects.GEM[1], Objects.GEM[2], 1.2)
  gem:SetBillboard(cam)
  gem.PingPong = true
  gem.Loop = true
  gem.FrameDuration = 0.15
  gem:Play()
  self.gem = gem

  -- Buildings that show a lower or higher view by their height on the screen.
  self.views = {}
  for i, p in ipairs(Objects.VIEWS) do
    local s = sm:CreateSprite()
    s.gameObject.name = "MapView" .. i
    s.transform:SetParent(self.gameObject.transform, false)
    s:SetHeightConstrain(3.5)
    s.transform.position = ground(p[1], p[2], 1.75)
    s:SetBillboard(cam)
    local fake = s.gameObject:AddComponent(typeof(FakeSprite3d))
    fake:Initiate(s, { "map_view0.png", "map_view1.png", "map_view2.png", "map_view3.png" })
    self.views[i] = fake
  end

  -- Route lines between the towers, arcing over the ground and the lake, scrolling towards the next tower.
  self.routes = RectsGroup.Create("Route.mat", true, true, true)
  self.routes.gameObject.transform:SetParent(self.gameObject.transform, false)
  self.lines = {}
  for i = 1, #Objects.TOWERS - 1 do
    local a, b = Objects.TOWERS[i], Objects.TOWERS[i + 1]
    local line = PathLine.Create(self.routes, 0.9, 1, 1)
    line:InitiatePrepare()
    for k = 0, 8 do
      local f = k / 8
      line:InitiateAdd(ground(a[1] + (b[1] - a[1]) * f, a[2] + (b[2] - a[2]) * f, 0.35 + 2.5 * math.sin(math.pi * f)))
    end
    line:InitiatePush()
    line.Color = Objects.ROUTE_COLOR
    line.Speed = 1.5
    self.lines[i] = line
  end

  -- A road that follows the ground, winding across the view.
  self.roads = RectsGroup.Create("Road.mat", true, true, true)
  self.roads.gameObject.transform:SetParent(self.gameObject.transform, false)
  self.road = Road.New(self.roads, 1.4, 0.5, 1, t, 0.06)
  self.road:InitiatePrepare()
  for k = 0, 16 do
    local dx = -18 + k * 2.25
    self.road:InitiateAdd(Vector3(cx + dx, 0, cz - 9 + 3 * math.sin(k * 0.6)))
  end
  self.road:InitiatePush()
  self.road.Speed = 0

  -- Baked flags: one manager steps them all; each starts somewhere in its loop.
  local manager = GameObject.Find("MeshFramePlayerManager")
  if not manager then
    manager = GameObject.New("MeshFramePlayerManager")
    manager:AddComponent(typeof(MeshFramePlayerManager))
  end
  self.flags = {}
  for i = 1, Objects.FLAGS do
    local f = Lua.CreateGoFromRes("MapFlag.prefab")
    f.name = "MapFlag" .. i
    f.transform:SetParent(self.gameObject.transform, false)
    local x = i <= 2 and -26 + i * 4 or 2 + i * 4
    f.transform.position = ground(x, 4, 0.2)
    -- Leaning back, so the flag shows its face to the camera looking down on the map.
    f.transform.rotation = Quaternion.Euler(50, 0, 0)
    local player = f:GetComponent(typeof(MeshFramePlayer))
    player:Play(i % 2 == 0 and "idle" or "wave", true)
    player:SetLoop(true)
    self.flags[i] = f:GetComponent(typeof(ColorSetter))
  end
  print("Map objects placed: " .. #self.towers .. " towers, " .. #self.lines .. " routes, " .. #self.flags .. " flags")
end

-- The flags' tint breathes between full and half alpha.
function Objects:Update()
  if not self.flags then return end
  self.time = self.time + Time.deltaTime
  local a = 0.75 + 0.25 * math.cos(self.time * 2)
  for _, c in ipairs(self.flags) do
    c.color = Color(1, 1, 1, a)
  end
end

function Objects:OnDestroy()
  self.flags = nil
end

return Objects
