-- Game/Battle: the battle maps. The tower-defence map (TDTerrainManager) is built from its record: the ground with
-- its cell grid, decorations, roads, tower slots (a click lights one up), the monsters' paths drawn as curved lines,
-- and waves of monsters from the spawn table that walk the roads to the exit on our navigation. "Map" switches
-- between the two maps (each its own theme), "Theme" swaps the texture set, "Grid" fades the grid in or out, "Wave"
-- sends the next wave, "EW field" shows the EW field with its grid and roads; "Back" returns to the first screen.
local Battle = {}
Battle.__index = Battle

Battle.MAPS = { "td_map_1", "td_map_2" }
local CAMERA_HEIGHT = { 16, 22 }
local TILT = 65
local FOV = 50
local SLOT_COLOR = Color(0.75, 0.72, 0.7, 1)
local SLOT_LIT = Color(1, 0.85, 0.2, 1)

local Widgets = require("Game/Widgets")
local child = Widgets.child
local BUTTON = { w = 150, h = 50, textW = 140, textH = 40, size = 24 }

-- The first screen's way in: a narrower button right of "World map", clear of the others.
function Battle.AttachButton(panelGo, button, onClick)
  local b = button(panelGo, "BattleButton", 300, -318, "Battle", onClick, 2)
  b.gameObject:GetComponent(typeof(UITexture)):SetDimensions(180, 64)
  b.transform:Find("Text"):GetComponent(typeof(UILabel)):SetDimensions(150, 40)
  return b
end

-- Opens the screen under parent: a root object (template "BattleInput.prefab") whose input handler runs this script,
-- so the screen's table gets the gestures. The UI hangs under uiParent. Returns the screen's table.
function Battle.Open(game, parent, uiParent)
  local root = Lua.CreateGoFromRes("BattleInput.prefab")
  root.transform:SetParent(parent.transform, false)
  local self = root:GetComponent(typeof(SimpleInputHandler)).LuaTable
  self:Setup(game, root, uiParent)
  return self
end

function Battle:Setup(game, root, uiParent)
  self.game = game
  self.root = root
  self.time = 0
  self.theme = nil
  self:MakeCamera()
  local battle = Lua.CreateGoFromRes("TDBattle.prefab")
  battle.transform:SetParent(root.transform, false)
  self.battle = battle
  self.manager = battle:GetComponent(typeof(TDTerrainManager))
  self.manager.cameraTransform = self.camera.transform
  -- The banners' mesh frames step through the one animation manager.
  if not GameObject.Find("MeshFramePlayerManager") then
    local players = GameObject.New("MeshFramePlayerManager")
    players.transform:SetParent(root.transform, false)
    players:AddComponent(typeof(MeshFramePlayerManager))
  end
  self.spawns = ResManager.Instance:GetAsset("td_spawn.asset", typeof(TDSpawnDatas))
  self:MakeUi(uiParent)
  self:LoadMap(1)
end

function Battle:MakeCamera()
  local login = GameObject.Find("Main Camera")
  self.loginCamera = login and login:GetComponent(typeof(Camera))
  if self.loginCamera then self.loginCamera.enabled = false end
  -- The start-up's backdrop stands at the world origin, inside the battle maps: hidden while they are open.
  self.backdrop = GameObject.Find("LoginBackdrop")
  if self.backdrop then self.backdrop:SetActive(false) end
  local go = child(self.root, "BattleCamera")
  go.tag = "MainCamera"
  local cam = go:AddComponent(typeof(Camera))
  cam.clearFlags = 2
  cam.backgroundColor = Color(0.07, 0.09, 0.08, 1)
  cam.fieldOfView = FOV
  cam.nearClipPlane = 0.5
  cam.farClipPlane = 200
  cam.depth = 6
  self.camera = cam
end

-- Builds map i; the record places the camera over x and z, the script keeps height and tilt.
function Battle:LoadMap(i)
  self:CloseField()
  self.mapIndex = i
  self.camera.transform.position = Vector3(0, CAMERA_HEIGHT[i], 0)
  self.camera.transform.rotation = Quaternion.Euler(TILT, 0, 0)
  self.manager:LoadMapData(Battle.MAPS[i])
  self.terrain = self.manager.terrain
  self.lit = nil
  self.agents = {}
  self:StartWave()
  if self.label then self.label.text = Battle.MAPS[i] end
  print("Battle map " .. Battle.MAPS[i] .. " opened")
end

-- The level table of the map: its spawns come due by their time from now.
function Battle:StartWave()
  local level = self.spawns:GetData(self.mapIndex - 1)
  self.queue = {}
  for k = 0, level.Count - 1 do
    local s = level:GetData(k)
    self.queue[#self.queue + 1] = { at = self.time + s.Time, kind = s:DataAt(1), start = s:DataAt(2) }
  end
  self.wave = (self.wave or 0) + 1
end

function Battle:Update()
  self.time = self.time + Time.deltaTime
  if self.queue then
    while #self.queue > 0 and self.queue[1].at <= self.time do
      local s = table.remove(self.queue, 1)
      self:SpawnMonster(s.kind, s.start)
    end
  end
  if self.agents then
    for i = #self.agents, 1, -1 do
      local a = self.agents[i]
      if a.LeftDistance < 0.3 then
        TDMonsterSpawner.RecycleAgent(a)
        table.remove(self.agents, i)
      end
    end
  end
end

function Battle:SpawnMonster(kind, start)
  local agent = TDMonsterSpawner.Spawn(kind == 2 and 1.6 or 2.2, 540, 0.3, kind, start)
  TDMonsterSpawner.AddAnimator(agent.gameObject, "td_monster_1.prefab", kind == 2 and 1.5 or 1)
  -- A banner over the monster, waving by its baked mesh frames; the pool hands it back with the agent.
  local banner = TDMonsterSpawner.AddPlayer(agent.gameObject, "td_banner_1.prefab", 1)
  banner.transform.localPosition = Vector3(-0.5, 0.9, 0)
  banner:Play("walk", true)
  agent:StartMove()
  self.agents[#self.agents + 1] = agent
end

-- A click on a tower slot lights it; the slot lit before goes back to its colour.
function Battle:Click(x, y)
  if not self.manager or self.field then return end
  local hit = self.manager:HitTestTowerPlace(self.camera:ScreenPointToRay(Vector3(x, y, 0)))
  if hit == nil then return end
  if self.lit and not IsNull(self.lit) then
    self.lit:GetComponent(typeof(MeshRenderer)).material.color = SLOT_COLOR
  end
  hit:GetComponent(typeof(MeshRenderer)).material.color = SLOT_LIT
  self.lit = hit
  print("Tower slot " .. hit.transform.parent.name .. " selected")
end

function Battle:SwitchTheme()
  local res = TDResManager.Instance
  self.theme = ((self.theme or self.mapIndex) % 2) + 1
  res:SwitchTheme(self.theme)
  print("Battle theme " .. self.theme)
end

-- The EW field beside the map: its grid (shown at once) and the roads of the road data.
function Battle:ToggleField()
  if self.field then
    self:CloseField()
    self:LoadMap(self.mapIndex)
    return
  end
  -- Clearing the map destroys its monsters with their pools: forget them and the wave's rest.
  self.manager:Clear()
  self.agents = {}
  self.queue = nil
  self.battle:SetActive(false)
  local field = Lua.CreateGoFromRes("EWField.prefab")
  field.transform:SetParent(self.root.transform, false)
  field.transform.position = Vector3(0, 0, 0)
  self.field = field
  local roads = ResManager.Instance:GetAsset("ew_roads.asset", typeof(EBRoadData))
  local parent = field.transform:Find("Roads")
  for k = 0, roads.Count - 1 do
    local r = roads:GetItem(k)
    for p = 0, r.DataLength - 4, 2 do
      local x0, z0, x1, z1 = r:DataAt(p), r:DataAt(p + 1), r:DataAt(p + 2), r:DataAt(p + 3)
      local strip = Lua.CreateGoFromRes("ew_road.prefab")
      strip.transform:SetParent(parent, false)
      strip.transform.localPosition = Vector3((x0 + x1) / 2, 0.01, (z0 + z1) / 2)
      strip.transform.localScale = Vector3(math.abs(x1 - x0) + 1, 1, math.abs(z1 - z0) + 1)
    end
  end
  self.camera.transform.position = Vector3(0, 20, -9.3)
  self.camera.transform.rotation = Quaternion.Euler(TILT, 0, 0)
  if self.label then self.label.text = "EW field" end
  print("EW field opened with " .. roads.Count .. " roads")
end

function Battle:CloseField()
  if self.field then
    GameObject.Destroy(self.field)
    self.field = nil
    self.battle:SetActive(true)
  end
end

function Battle:MakeUi(uiParent)
  local panelGo = child(uiParent, "BattleUi")
  local panel = panelGo:AddComponent(typeof(UIPanel))
  panel.depth = 5
  self.uiRoot = panelGo
  local function button(name, x, s, onClick)
    Widgets.button(panelGo, name, x, 318, s, onClick, BUTTON)
  end
  local bar = Widgets.rectangle(panelGo, "Bar", 0, 264, 300, 44, Color(0.05, 0.07, 0.11, 0.8), 1)
  self.label = Widgets.label(bar, "Name", 0, 0, 280, 40, "", 24, Widgets.TEXT_COLOR, 2)
  button("BattleBack", -400, "Back", function() self.game:CloseBattle() end)
  button("BattleMap", -240, "Map", function() self:LoadMap(self.mapIndex % 2 + 1) end)
  button("BattleTheme", -80, "Theme", function() self:SwitchTheme() end)
  button("BattleGrid", 80, "Grid", function() if self.terrain then self.terrain:SwitchActiveGrids() end end)
  button("BattleWave", 240, "Wave", function() self:StartWave() end)
  button("BattleField", 400, "EW field", function() self:ToggleField() end)
end

function Battle:Close()
  if self.manager and not IsNull(self.manager) then self.manager:Clear() end
  GameObject.Destroy(self.uiRoot)
  GameObject.Destroy(self.root)
  print("Battle closed")
end

function Battle:OnDestroy()
  if self.loginCamera and not IsNull(self.loginCamera) then
    self.loginCamera.enabled = true
  end
  if self.backdrop and not IsNull(self.backdrop) then
    self.backdrop:SetActive(true)
  end
end

return Battle
