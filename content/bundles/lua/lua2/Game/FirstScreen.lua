-- Game/FirstScreen: the first screen of the game, built from the exposed UI classes. Over a dark backdrop, a panel in the middle
-- holds the player's id and game server, the connection state and the last answer of the server; under them four
-- buttons (white, dark text): "Send ping", "Message box", "Restart", "Leave game", "Settings" (Game/Settings), "Texts" (Game/TextSamples), "Timeline" (Game/Timeline) and "Runaway" (Game/RunawayScripts). "Message box" opens a modal box
-- above everything with an "OK" button that closes it. Every object hangs under the given parent, so destroying
-- the parent removes the screen.
local FirstScreen = {}
FirstScreen.__index = FirstScreen

local Widgets = require("Game/Widgets")
local child, rectangle, label = Widgets.child, Widgets.rectangle, Widgets.label

local BACKDROP_COLOR = Color(0.05, 0.07, 0.11, 1)
local PANEL_COLOR = Color(0.16, 0.24, 0.35, 1)
local TEXT_COLOR = Color(0.95, 0.95, 0.9, 1)
local BUTTON_TEXT_COLOR = Color(0.1, 0.1, 0.15, 1)
local BUTTON = { w = 280, h = 64, textW = 250, textH = 40, size = 28 }

-- The screen's buttons (the tutorial and the battle hook make theirs with it too); returns the button.
local function button(parent, name, x, y, text, onClick, depth)
  return Widgets.button(parent, name, x, y, text, onClick, BUTTON, depth)
end

function FirstScreen.New(game, parent)
  local self = setmetatable({}, FirstScreen)
  self.root = child(parent, "GameUI Root")
  self.root:AddComponent(typeof(UIRoot))
  local panelGo = child(self.root, "Panel")
  panelGo:AddComponent(typeof(UIPanel))
  self.panelGo = panelGo
  -- The screen's full height, and wider than any window: the start-up's scene and loading screen stay behind it.
  rectangle(panelGo, "Backdrop", 0, 0, 4000, 720, BACKDROP_COLOR, -1)
  rectangle(panelGo, "Background", 0, 0, 660, 560, PANEL_COLOR, 0)
  label(panelGo, "Title", 0, 230, 600, 50, "Morvane", 40, TEXT_COLOR, 1)
  self.player = label(panelGo, "Player", 0, 160, 600, 40, "", 26, TEXT_COLOR, 1)
  self.state = label(panelGo, "State", 0, 110, 600, 40, "Connection: -", 26, TEXT_COLOR, 1)
  self.answer = label(panelGo, "Answer", 0, 60, 600, 40, "Answer: -", 26, TEXT_COLOR, 1)
  self.sendButton = button(panelGo, "Send", -150, -50, "Send ping", function() game:SendPing() end, 2)
  self.boxButton = button(panelGo, "Box", 150, -50, "Message box", function() game:OpenBox() end, 2)
  self.restartButton = button(panelGo, "Restart", -150, -150, "Restart", function() game:Restart() end, 2)
  self.leaveButton = button(panelGo, "Leave", 150, -150, "Leave game", function() game:Leave() end, 2)
  self.settingsButton = button(panelGo, "Settings", 150, -240, "Settings", function() require("Game/Settings").Open(self.root) end, 2)
  self.textsButton = button(panelGo, "Texts", -300, -318, "Texts", function() require("Game/TextSamples").Open(self.root) end, 2)
  self.mapButton = button(panelGo, "WorldMapButton", 0, -318, "World map", function() game:OpenWorldMap() end, 2)
  self.timelineButton = button(panelGo, "TimelineButton", 0, 318, "Timeline", require("Game/Timeline").Opener(self.root), 2)
  self.runawayButton = button(panelGo, "RunawayButton", 300, 318, "Runaway", function() require("Game/RunawayScripts").Open(self.root) end, 2)
  self.tutorial = require("Game/Tutorial").Attach(self, panelGo, button)
  self.battleButton = require("Game/Battle").AttachButton(panelGo, button, function() game:OpenBattle() end)
  return self
end

function FirstScreen:SetPlayer(userId, server)
  self.player.text = "Player " .. userId .. " on " .. server
end

function FirstScreen:SetState(name)
  self.state.text = "Connection: " .. name
end

function FirstScreen:SetAnswer(text)
  self.answer.text = "Answer: " .. text
end

-- One box at a time, on its own panel above the screen; "OK" destroys it. The box is modal: a dimmer over the
-- whole screen under it takes every click that misses the box, so the screen's buttons wait until it is closed.
function FirstScreen:ShowBox(text)
  if self.box and not IsNull(self.box) then
    return
  end
  local box = child(self.root, "MessageBox", 0, 0)
  local panel = box:AddComponent(typeof(UIPanel))
  panel.depth = 10
  local _, dimmer = rectangle(box, "Dimmer", 0, 0, 4000, 720, Color(0, 0, 0, 0.5), -1)
  dimmer.raycastTarget = true
  rectangle(box, "Frame", 0, 0, 520, 260, Color(0.85, 0.55, 0.2, 1), 0)
  label(box, "Text", 0, 50, 460, 100, text, 26, BUTTON_TEXT_COLOR, 1)
  button(box, "OK", 0, -70, "OK", function() self:CloseBox() end, 2)
  self.box = box
  print("Message box opened")
end

function FirstScreen:CloseBox()
  if self.box and not IsNull(self.box) then
    GameObject.Destroy(self.box)
    print("Message box closed")
  end
  self.box = nil
end

return FirstScreen
