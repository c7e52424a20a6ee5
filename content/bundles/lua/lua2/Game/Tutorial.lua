-- Game/Tutorial: the tutorial guide on the first screen, one button at its foot. "Tutorial" walks a new player through
-- the screen as a forced guide (only the pointed-at button takes clicks): a story, an arrow on "Send ping" (clicking it
-- moves on), a step written in Lua (Game/TutorialSlide) that slides the panel while the arrow follows "Message box", an
-- arrow on the box's "OK", and a closing story; the guide's callback then gets 1 ("Tutorial finished: 1"). The button
-- then reads "Record 3 clicks": it hands the next three clicks to the guide's step recorder (each flashes a highlight)
-- and replays the recorded guide at once ("Replay finished: 1"), after which it reads "Tutorial" again. Hooked into
-- Game/FirstScreen by one line.
local Tutorial = {}
Tutorial.__index = Tutorial

local SLIDE_STEP_TYPE = 20
local TOUR_ID = 1
local REPLAY_ID = 1000
local RECORDED_CLICKS = 3
local BUTTON_SIZE = Vector3(280, 64, 1)

local TOUR = [[
[
  {"type": 2, "story": "Welcome to Morvane! This short tour shows you the first screen."},
  {"type": 0, "path": "GameUI Root/Panel/Send", "tipStr": "Send a ping to the game server"},
  {"type": 20},
  {"type": 0, "path": "GameUI Root/Panel/Box", "tipStr": "Open a message box"},
  {"type": 0, "path": "GameUI Root/MessageBox/OK", "tipStr": "And close it again"},
  {"type": 2, "story": "That is all. Enjoy the game!"}
]
]]

-- The guide frames a target by its box collider, and a forced guide switches colliders to leave only its target touchable.
local function addColliders(parent)
  for i = 0, parent.transform.childCount - 1 do
    local go = parent.transform:GetChild(i).gameObject
    if not IsNull(go:GetComponent(typeof(UIButton))) and IsNull(go:GetComponent(typeof(BoxCollider))) then
      go:AddComponent(typeof(BoxCollider)).size = BUTTON_SIZE
    end
  end
end

function Tutorial.Attach(screen, panelGo, button)
  local self = setmetatable({ screen = screen, panelGo = panelGo, runs = 0, recordNext = false }, Tutorial)
  local b = button(panelGo, "Tutorial", -150, -240, "Tutorial", function() self:OnButton() end, 2)
  self.label = b.transform:Find("Text").gameObject:GetComponent(typeof(UILabel))
  addColliders(panelGo)
  -- The message box's buttons are made when it opens: they get their colliders then.
  local showBox = screen.ShowBox
  screen.ShowBox = function(s, text)
    showBox(s, text)
    if s.box and not IsNull(s.box) then
      addColliders(s.box)
    end
  end
  return self
end

function Tutorial:OnButton()
  if self.recordNext then
    self:StartRecording()
  else
    self:StartTour()
  end
end

-- The button offers the recorder once the tour is over, and the tour again once a replay is over.
function Tutorial:Offer(record)
  self.recordNext = record
  if not IsNull(self.label) then
    self.label.text = record and "Record 3 clicks" or "Tutorial"
  end
end

function Tutorial:StartTour()
  local guide = NBGuideManagerWrapper.Instance()
  if guide:InGuide() then
    return
  end
  self.runs = self.runs + 1
  guide:RegisterLuaItem(SLIDE_STEP_TYPE, "Game/TutorialSlide")
  print("Tutorial started")
  guide:ActiveGuide(TOUR_ID + self.runs, TOUR,
    function(index) print("Tutorial step " .. index .. " done") end,
    function(code) self:OnTourEnd(code) end, -1)
end

function Tutorial:OnTourEnd(code)
  print("Tutorial finished: " .. code)
  self:Offer(code == 1)
  if not IsNull(self.panelGo) then
    self.panelGo.transform.localPosition = Vector3(0, 0, 0)
  end
end

function Tutorial:StartRecording()
  if self.recorder and not IsNull(self.recorder) then
    return
  end
  local go = GameObject.New("GuideRecorder")
  go.layer = self.panelGo.layer
  go.transform:SetParent(self.panelGo.transform, false)
  local recorder = go:AddComponent(typeof(GuideRecorder))
  GuideRecorder.ToolbarInt = 0
  recorder:SetTools(ClickRecordTool.New())
  recorder.onRecord = function(count) self:OnRecorded(count) end
  self.recorder = recorder
  self.screen:SetAnswer("recording: click " .. RECORDED_CLICKS .. " buttons")
  print("Recording " .. RECORDED_CLICKS .. " clicks")
end

function Tutorial:OnRecorded(count)
  print("Recorded click " .. count)
  if count < RECORDED_CLICKS then
    return
  end
  local json = self.recorder.GuideJsonText
  GameObject.Destroy(self.recorder.gameObject)
  self.recorder = nil
  self.runs = self.runs + 1
  print("Replaying " .. json)
  NBGuideManagerWrapper.Instance():ActiveGuide(REPLAY_ID + self.runs, json,
    function(index) print("Replay step " .. index .. " done") end,
    function(code)
      print("Replay finished: " .. code)
      self:Offer(false)
    end, -1)
end

return Tutorial
