-- Game/WorldMapDialog: dialogs over a frozen, blurred world map. "Dialog" opens one: a camera between the map's
-- camera and the UI carries a PreBlurOnce, which captures the map once, blurs it and switches the map's camera off
-- while the dialog is open. "Another" stacks a second dialog with its own blur over the first; "Close" closes
-- either, in any order, and the map comes back when the last one goes.
local Dialog = {}
Dialog.__index = Dialog

local MAX = 3

local Widgets = require("Game/Widgets")
local child, rect = Widgets.child, Widgets.rectangle
local BUTTON = { w = 180, h = 50, textW = 170, textH = 40, size = 24 }

local function button(parent, name, x, y, s, depth, onClick)
  return Widgets.button(parent, name, x, y, s, onClick, BUTTON, depth)
end

-- The "Dialog" button at the bottom of the map's UI.
function Dialog.Attach(map, uiRoot)
  local self = setmetatable({ map = map, uiRoot = uiRoot, open = {} }, Dialog)
  button(uiRoot, "Dialog", 0, -300, "Dialog", 2, function() self:Open() end)
  return self
end

function Dialog:Open()
  local level = #self.open + 1
  if level > MAX then return end
  local camGo = child(self.map.root, "DialogBlur" .. level)
  local cam = camGo:AddComponent(typeof(Camera))
  cam.clearFlags = 3 -- depth only: the blurred picture stays under the dialog
  cam.cullingMask = 0
  -- Above the map's camera (6), below the scripts' UI (10).
  cam.depth = 6 + level
  camGo:AddComponent(typeof(PreBlurOnce))
  local panelGo = child(self.uiRoot, "Dialog" .. level)
  local panel = panelGo:AddComponent(typeof(UIPanel))
  panel.depth = 20 + level
  local off = (level - 1) * 40
  local body = rect(panelGo, "Body", off, -off, 420, 240, Color(0.12, 0.15, 0.22, 0.95), 1)
  Widgets.label(body, "Title", 0, 70, 400, 40, "Dialog " .. level, 30, Widgets.TEXT_COLOR, 2)
  local entry = { camera = camGo, panel = panelGo, level = level }
  button(body, "Another", -100, -60, "Another", 3, function() self:Open() end)
  button(body, "Close", 100, -60, "Close", 3, function() self:Close(entry) end)
  table.insert(self.open, entry)
  print("Dialog " .. level .. " opened over a frozen blurred map")
end

function Dialog:Close(entry)
  for i, e in ipairs(self.open) do
    if e == entry then
      table.remove(self.open, i)
      GameObject.Destroy(e.camera)
      GameObject.Destroy(e.panel)
      print("Dialog " .. e.level .. " closed")
      return
    end
  end
end

return Dialog
