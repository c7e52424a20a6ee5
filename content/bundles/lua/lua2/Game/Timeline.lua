-- Game/Timeline: the timeline screen of the sample game, opened by the first screen's "Timeline" button. Two cards are
-- driven by one timeline asset ("UITimelineDemo.asset" of the bundle "global_p"), each through its own director: its
-- widget track sets a card's size, colour, alpha and position (the track's last clip decides), its event track fires
-- a UI callback (a click button, so "PreClickButton" runs first) and its script track calls this script's OnCue. The
-- left director stops at the end and tears its graph down, which puts its card back as it was; the right one holds
-- its last frame. A click button "Click me" calls this script's OnClickButton after "PreClickButton". "Replay" plays
-- both again; "Close" destroys the screen. "Transition" freezes the whole screen into a still picture on a camera of
-- its own (Transition, material "TransitionFade.mat"), changes the screen's colour behind it, fades the picture to
-- black over 1.5 s and gives the cameras back, which shows the change.
local Timeline = {}

local Widgets = require("Game/Widgets")
local child, rectangle, label = Widgets.child, Widgets.rectangle, Widgets.label

local PANEL_COLOR = Color(0.1, 0.18, 0.22, 1)
local CHANGED_COLOR = Color(0.3, 0.12, 0.32, 1)
local FADE_SECONDS = 1.5
local TEXT_COLOR = Widgets.TEXT_COLOR
local BUTTON_TEXT_COLOR = Widgets.BUTTON_TEXT_COLOR
local BUTTON = { w = 220, h = 56, textW = 200, textH = 40, size = 26 }

-- The game's scripts hear of every click first; this sample notes it so the click button can show the order. The
-- first screen requires this file as it is built, before any click looks the function up.
if not PreClickButton then
  function PreClickButton()
    PreClicked = true
  end
end

local function button(parent, name, x, y, text, onClick)
  Widgets.button(parent, name, x, y, text, onClick, BUTTON)
end

-- Opens the screen over the first screen (under its UI root); a second call while it is open does nothing.
function Timeline.Open(uiRoot)
  if uiRoot.transform:Find("TimelineScreen") then
    return
  end
  Lua.AttachLua("Game/Timeline", child(uiRoot, "TimelineScreen"))
end

-- The first screen's button callback.
function Timeline.Opener(uiRoot)
  return function() Timeline.Open(uiRoot) end
end

function Timeline:Awake()
  local panelGo = child(self.gameObject, "Panel")
  panelGo:AddComponent(typeof(UIPanel)).depth = 20
  local _, background = rectangle(panelGo, "Background", 0, 0, 900, 640, PANEL_COLOR, 0)
  self.background = background
  label(panelGo, "Title", 0, 280, 600, 44, "Timeline", 34, TEXT_COLOR, 1)
  self.eventLabel = label(panelGo, "EventLabel", -220, -130, 400, 36, "Event: -", 24, TEXT_COLOR, 1)
  self.cueLabel = label(panelGo, "CueLabel", 220, -130, 400, 36, "Cue: -", 24, TEXT_COLOR, 1)
  self.clickLabel = label(panelGo, "ClickLabel", 0, -180, 800, 36, "Click: -", 24, TEXT_COLOR, 1)
  self.cards = {}
  self.directors = {}
  local me = self.gameObject:GetComponent(typeof(LuaBehaviour))
  -- What the event clips run: a click button calling this script.
  local relay = child(panelGo, "EventRelay"):AddComponent(typeof(ClickButton))
  relay.luaBehaviour = me
  relay.luaFunction = "OnTimelineEvent"
  local main = GameObject.Find("Main")
  self.res = main and main:GetComponent(typeof(ResManager))
  local timeline = self.res and self.res:GetAsset("UITimelineDemo.asset", typeof(TimelineAsset))
  for i, x in ipairs({ -300, 100 }) do
    local _, card = rectangle(panelGo, "Card" .. i, x, 60, 120, 80, Color.white, 1)
    self.cards[i] = card
    local director = child(self.gameObject, "Director" .. i):AddComponent(typeof(PlayableDirector))
    director.extrapolationMode = i == 1 and DirectorWrapMode.None or DirectorWrapMode.Hold
    if timeline then
      director.playableAsset = timeline
      director:SetBinding("card", card)
      director:SetBinding("script", self.gameObject)
      director:SetReferenceValue("eventButton", relay)
    end
    self.directors[i] = director
  end
  local clickGo = rectangle(panelGo, "ClickMe", -230, -250, 220, 56, Color(0.85, 0.9, 1, 1), 2)
  clickGo:GetComponent(typeof(UITexture)).raycastTarget = true
  local click = clickGo:AddComponent(typeof(ClickButton))
  click.luaBehaviour = me
  click.luaFunction = "OnClickButton"
  label(clickGo, "Text", 0, 0, 200, 40, "Click me", 26, BUTTON_TEXT_COLOR, 3)
  button(panelGo, "Replay", 0, -250, "Replay", function() self:Replay() end)
  button(panelGo, "TimelineClose", 230, -250, "Close", function() GameObject.Destroy(self.gameObject) end)
  button(panelGo, "TransitionButton", -300, 200, "Transition", function() self:StartTransition() end)
  self.events = 0
  self.cues = 0
end

function Timeline:Start()
  self:Replay()
end

function Timeline:Replay()
  for _, d in ipairs(self.directors) do
    d:Stop()
    d:Play()
  end
end

function Timeline:StartTransition()
  local material = self.res and self.res:GetAsset("TransitionFade.mat", typeof(Material))
  if self.transition or not material then
    return
  end
  local go = GameObject.New("TransitionCamera")
  local camera = go:AddComponent(typeof(Camera))
  camera.depth = 100
  camera.cullingMask = 0
  camera.backgroundColor = Color.black
  camera.enabled = false
  local transition = go:AddComponent(typeof(Transition))
  transition.material = material
  transition:DisableCameras()
  self.transition = transition
  self.fade = 0
  self.frames = 0
end

function Timeline:Update()
  if not self.transition then
    return
  end
  self.frames = self.frames + 1
  if self.frames == 2 then
    -- The picture is taken when the frame of the freeze renders; from the next frame on the screen is rebuilt behind
    -- it, and nobody sees the change until the cameras come back.
    self.background.color = CHANGED_COLOR
  end
  self.fade = self.fade + Time.deltaTime
  self.transition.Amount = math.min(1, self.fade / FADE_SECONDS)
  if self.fade >= FADE_SECONDS then
    self.transition:EnableCameras()
    GameObject.Destroy(self.transition.gameObject)
    self.transition = nil
  end
end

function Timeline:OnDestroy()
  if self.transition then
    GameObject.Destroy(self.transition.gameObject)
  end
end

function Timeline:OnTimelineEvent()
  self.events = self.events + 1
  self.eventLabel.text = "Event fired " .. self.events
end

function Timeline:OnCue()
  self.cues = self.cues + 1
  self.cueLabel.text = "Cue called " .. self.cues
end

function Timeline:OnClickButton()
  self.clickLabel.text = PreClicked and "Click: PreClickButton, then OnClickButton" or "Click: OnClickButton only"
  PreClicked = false
end

return Timeline
