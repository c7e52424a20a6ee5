-- Game/WorldMap: the world-map screen. The ground is computed from noise (Terrian): plain, green and dark ground
-- blended by material, sandy shores, rock on the high ground and the water below, with the cell grid fading in when
-- the focus nears the map's edge. Three alliance territories brighten the ground and carry borders (a band rising
-- inward and an outline in the alliance's colour) that keep to land where the edge runs over the lake. "Zones" flies
-- to the zone map (MyTerrian): nested square zones and a block grid coloured by this script. Drag with the mouse to
-- pan, turn the wheel to zoom, hold the up or down arrow to tilt the camera; "Back" returns to the first screen.
local March = require("Game/WorldMapMarch")
local Dialog = require("Game/WorldMapDialog")
local Distortion = require("Game/WorldMapDistortion")
local WorldMap = {}
WorldMap.__index = WorldMap

-- Near the map's centre, beside a lake.
WorldMap.FOCUS_X = 1146
WorldMap.FOCUS_Z = 1104
-- Right of the zone map's centre: the inner rings on the left, the ground beyond every zone on the right.
local ZONE_FOCUS = { 58, 40 }
local CAMERA_HEIGHT = 30
local TILT = 70
-- How far the arrow keys tilt the camera: from a low look across the map to nearly straight down.
local TILT_MIN, TILT_MAX, TILT_SPEED = 35, 85, 40
local FOV = 50

-- Territory rectangles in cells (x, z, width, height): the second alliance is two rectangles stacked.
WorldMap.ALLIANCES = {
  { color = Color(1, 0.15, 0.85, 1), rects = { { 571, 546, 6, 3 } } },
  { color = Color(1, 0.85, 0.1, 1), rects = { { 578, 551, 6, 4 }, { 578, 555, 6, 4 } } },
  { color = Color(0.1, 0.9, 1, 1), rects = { { 566, 550, 6, 4 } } },
}

-- One little-endian IEEE-754 float32, as the packed blobs of the native side read it.
local function F32(v)
  if v == 0 then return "\0\0\0\0" end
  local sign = 0
  if v < 0 then sign = 128; v = -v end
  local m, e = math.frexp(v)
  e = e + 126
  local mant = math.floor((m * 2 - 1) * 8388608 + 0.5)
  if mant == 8388608 then mant = 0; e = e + 1 end
  return string.char(mant % 256, math.floor(mant / 256) % 256, math.floor(mant / 65536) % 128 + (e % 2) * 128, sign + math.floor(e / 2))
end

local function Pack(values)
  local parts = {}
  for i = 1, #values do parts[i] = F32(values[i]) end
  return table.concat(parts)
end

-- The territory's outline, clockwise with z growing downward (the map's rows), in world units.
local function Polygon(rects, unit)
  local x0, z0, x1, z1 = math.huge, math.huge, -math.huge, -math.huge
  for _, r in ipairs(rects) do
    x0 = math.min(x0, r[1]); z0 = math.min(z0, r[2]); x1 = math.max(x1, r[1] + r[3]); z1 = math.max(z1, r[2] + r[4])
  end
  return Pack({ x0 * unit, z0 * unit, x0 * unit, z1 * unit, x1 * unit, z1 * unit, x1 * unit, z0 * unit })
end

local Widgets = require("Game/Widgets")
local child = Widgets.child
local BUTTON = { w = 200, h = 54, textW = 180, textH = 40, size = 26 }

-- Opens the screen under parent: a root object (template "WorldMapInput.prefab") whose input handler runs this
-- script, so the screen's table gets the gestures ("Press", "Drag", "Drag2"...). The UI (label and buttons) hangs
-- under uiParent. Returns the screen's table.
function WorldMap.Open(game, parent, uiParent)
  local root = Lua.CreateGoFromRes("WorldMapInput.prefab")
  root.transform:SetParent(parent.transform, false)
  local self = root:GetComponent(typeof(SimpleInputHandler)).LuaTable
  self:Setup(game, root, uiParent)
  return self
end

function WorldMap:Setup(game, root, uiParent)
  self.game = game
  self.root = root
  self:MakeCamera()
  self:MakeWorld()
  self.objects = require("Game/WorldMapObjects").Open(self)
  self:MakeZones()
  self:MakeUi(uiParent)
  self.focus = { WorldMap.FOCUS_X, WorldMap.FOCUS_Z }
  self.zoom = 1
  self.mode = "world"
  self.tilt = TILT
  self:Place()
  self.march = March.New(self)
  -- A heat haze over the middle tower bends what lies behind it (Game/WorldMapDistortion).
  self.distortion = Distortion.Open(self)
  print("World map opened at " .. self.focus[1] .. ", " .. self.focus[2])
end

function WorldMap:MakeCamera()
  -- The start-up's camera stays behind the first screen; this one takes its place while the map is open.
  local login = GameObject.Find("Main Camera")
  self.loginCamera = login and login:GetComponent(typeof(Camera))
  if self.loginCamera then self.loginCamera.enabled = false end
  -- The template carries the screen effects (scan ring, tower range, fog) with their materials.
  local go = Lua.CreateGoFromRes("WorldMapCamera.prefab")
  go.transform:SetParent(self.root.transform, false)
  go.name = "WorldMapCamera"
  go.tag = "MainCamera"
  local cam = go:GetComponent(typeof(Camera))
  self.scanner = go:GetComponent(typeof(TerrainScreen_Scanner))
  self.towerRange = go:GetComponent(typeof(TDScreenEffect_TowerRange))
  self.fog = go:GetComponent(typeof(TerrainScreen_Fog))
  self.scanner:Hide()
  self.towerRange:Hide()
  cam.clearFlags = 2 -- a solid colour
  cam.backgroundColor = Color(0.05, 0.08, 0.1, 1)
  cam.fieldOfView = FOV
  cam.nearClipPlane = 0.5
  cam.farClipPlane = 400
  -- Above the start-up's loading screen (5), below the scripts' own UI (10).
  cam.depth = 6
  self.camera = cam
end

function WorldMap:MakeWorld()
  local go = Lua.CreateGoFromRes("WorldTerrian.prefab")
  go.transform:SetParent(self.root.transform, false)
  local t = go:GetComponent(typeof(Terrian))
  t.Scale = 1
  t:Initiate(2, 1200, 1200, 8, 4, 2, 2, 30, 20, 2, 0.2, 0.5)
  self.terrain = t
  local records = {}
  self.borders = {}
  for i, a in ipairs(WorldMap.ALLIANCES) do
    for _, r in ipairs(a.rects) do
      for k = 1, 4 do records[#records + 1] = r[k] end
    end
    local border = t:CreateBoundary("TerrianBoundary.prefab", 0.9, 0.35, 2, 0.3)
    border.Color = a.color
    border:InitiateByBytes({ Polygon(a.rects, 2) })
    self.borders[i] = border
  end
  t:BuildAlliance(Pack(records))
end

function WorldMap:MakeZones()
  local go = Lua.CreateGoFromRes("ZoneTerrian.prefab")
  go.transform:SetParent(self.root.transform, false)
  local z = go:GetComponent(typeof(MyTerrian))
  z.Scale = 1
  z:Initiate(2, 40, 40, { 10, 24, 36 }, 2, 1, 30, 20, 2, 0.5, 0.05, 2)
  self.zones = z
end

-- Puts the camera over the focus and lets the ground follow; the ground rebuilds only when its window moves.
function WorldMap:Place()
  local x, z = self.focus[1], self.focus[2]
  local h = CAMERA_HEIGHT * self.zoom
  local back = h / math.tan(math.rad(self.tilt))
  self.camera.transform.position = Vector3(x, h, z - back)
  self.camera.transform.rotation = Quaternion.Euler(self.tilt, 0, 0)
  local target = self.mode == "world" and self.terrain or self.zones
  local scale = math.min(2, math.ceil(self.zoom * 4) / 4)
  if scale ~= self.scale or target ~= self.target then
    self.scale = scale
    self.target = target
    target:SetScale(scale, x, z)
  else
    target:MoveTo(x, z)
  end
  if self.label then
    self.label.text = string.format("%s  %d, %d  zoom %.2f  tilt %d", self.mode == "world" and "World" or "Zones", x, z, self.zoom, self.tilt)
  end
end

function WorldMap:ToggleZones()
  if self.mode == "world" then
    self.worldFocus = self.focus
    self.focus = { ZONE_FOCUS[1], ZONE_FOCUS[2] }
    self.mode = "zones"
    self.zones:ActiveGrids()
  else
    self.focus = self.worldFocus or { WorldMap.FOCUS_X, WorldMap.FOCUS_Z }
    self.mode = "world"
  end
  -- The fog belongs to the world's far edge; the zone map shows its rings to the horizon.
  self.fog:Enabled(self.mode == "world")
  self:Place()
  print("World map shows " .. self.mode)
end

-- One finger (the mouse held) drags the ground along; two (the wheel's pinch, or a right drag) zoom between 1 and 2.
function WorldMap:Press(x, y)
  self.last = { x, y }
end

function WorldMap:Drag(x, y)
  if self.last then
    local perPixel = 2 * CAMERA_HEIGHT * self.zoom * math.tan(math.rad(FOV / 2)) / math.max(1, self.camera.pixelHeight)
    local dx, dy = x - self.last[1], y - self.last[2]
    self.focus = { self.focus[1] - dx * perPixel, self.focus[2] - dy * perPixel / math.sin(math.rad(self.tilt)) }
    self:Place()
  end
  self.last = { x, y }
end

-- Tilts the camera's pitch by degrees, kept within its bounds; the focus stays put.
function WorldMap:Tilt(degrees)
  local tilt = math.max(TILT_MIN, math.min(TILT_MAX, self.tilt + degrees))
  if tilt ~= self.tilt then
    self.tilt = tilt
    self:Place()
  end
end

function WorldMap:Update()
  if not self.tilt then return end
  local step = TILT_SPEED * Time.deltaTime
  if Input.GetKey(KeyCode.UpArrow) then self:Tilt(step) end
  if Input.GetKey(KeyCode.DownArrow) then self:Tilt(-step) end
end

-- A click on the world: the first marks where soldiers gather, the second sends them (Game/WorldMapMarch).
function WorldMap:Click(x, y)
  if self.mode == "world" then self.march:Click(x, y) end
end

function WorldMap:DragExit()
  self.last = nil
end

function WorldMap:Drag2(x0, y0, x1, y1)
  local dist = math.sqrt((x1 - x0) ^ 2 + (y1 - y0) ^ 2)
  if self.pinch and dist > 0 then
    self.zoom = math.max(1, math.min(2, self.zoom * self.pinch / dist))
    self:Place()
  end
  self.pinch = dist
end

function WorldMap:DragExit2()
  self.pinch = nil
  self.last = nil
end

-- A strip at the top of the screen: where the map is, and the buttons "Back" and "Zones".
function WorldMap:MakeUi(uiParent)
  local panelGo = GameObject.New("WorldMapUi"); panelGo.transform:SetParent(uiParent.transform, false); print("WMUI " .. tostring(panelGo.transform.localPosition.x) .. " " .. tostring(panelGo.transform.localPosition.y) .. " " .. tostring(panelGo.transform.localPosition.z))
  local panel = panelGo:AddComponent(typeof(UIPanel))
  panel.depth = 5
  self.uiRoot = panelGo
  local function button(name, x, s, onClick)
    Widgets.button(panelGo, name, x, 318, s, onClick, BUTTON)
  end
  local bar = Widgets.rectangle(panelGo, "Bar", 0, 262, 560, 46, Color(0.05, 0.07, 0.11, 0.8), 1)
  self.label = Widgets.label(bar, "Focus", 0, 0, 540, 40, "", 24, Widgets.TEXT_COLOR, 2)
  button("Back", -120, "Back", function() self.game:CloseWorldMap() end)
  button("Zones", 120, "Zones", function() self:ToggleZones() end)
  self.dialogs = Dialog.Attach(self, panelGo)
end

function WorldMap:Close()
  GameObject.Destroy(self.uiRoot)
  GameObject.Destroy(self.root)
  print("World map closed")
end

-- Also when a restart takes the game's root (and this screen with it) without "Back": the start-up's camera comes back.
function WorldMap:OnDestroy()
  if self.loginCamera and not IsNull(self.loginCamera) then
    self.loginCamera.enabled = true
  end
end

return WorldMap
