-- Game: the entry script, attached to the persistent root "DontDestroyGo" once the scripts are loaded, with the
-- game-server endpoint "Network" already under the same root. It shows the first screen (Game/FirstScreen) with
-- the player's id and game server (the globals "UserId" and "GameServerUrl"), connects to the game server and
-- shows each connection state. The screen's buttons send "ping" (the server answers "pong", shown on the screen),
-- open a message box, open the world map (Game/WorldMap), restart the game softly (GameStart.RestartGame) and leave it
-- (Lua.QuitGame). On the first start it stores the language in use (Game/FirstStart), so later starts skip the
-- loading screen's first-start tip. A soft restart destroys the root, and with it this script, the screen and the connection.
local FirstScreen = require("Game/FirstScreen")
local WorldMap = require("Game/WorldMap")
local Battle = require("Game/Battle")
local FirstStart = require("Game/FirstStart")

local Game = {}

local STATE_NAMES = { [0] = "disconnected", [1] = "connecting", [2] = "connected", [3] = "connection lost", [4] = "bad frame" }

-- Longest part of a message shown or printed.
local SHOWN_BYTES = 80

-- Server bytes as a line to show: printable ASCII only (a label takes UTF-8 text), and no more than SHOWN_BYTES of it.
local function Printable(bytes)
  local shown = string.gsub(string.sub(bytes, 1, SHOWN_BYTES), "[^\32-\126]", "?")
  if #bytes > SHOWN_BYTES then
    shown = shown .. "... (" .. #bytes .. " bytes)"
  end
  return shown
end

-- The start-up's loading screen lies wholly under the first screen's backdrop, yet its tweens and particles would go on
-- animating and uploading every frame. Once its bar has run out (3.3 s after the transfers, which ended before this
-- script started) it sleeps while the game is up, and wakes when the game goes: a soft restart destroys this script
-- before the next connection attempt shows the loading screen again.
local LOADING_SCREEN_TAIL = 4

function Game:SleepLoadingScreen()
  local loading = GameObject.Find("Openning")
  if not IsNull(loading) then
    loading:SetActive(false)
    self.loadingScreen = loading
  end
end

function Game:Update()
  if self.loadingAwake then
    self.loadingAwake = self.loadingAwake + Time.deltaTime
    if self.loadingAwake >= LOADING_SCREEN_TAIL then
      self.loadingAwake = nil
      self:SleepLoadingScreen()
    end
  end
end

function Game:OnDestroy()
  if self.loadingScreen and not IsNull(self.loadingScreen) then
    self.loadingScreen:SetActive(true)
  end
end

function Game:Awake()
  local network = self.transform:Find("Network")
  self.network = network and network.gameObject:GetComponent(typeof(NetworkProcessor))
  self.manager = self.network and self.network.LuaTable
  if self.manager then
    self.manager.listener = self
  end
  self.screen = FirstScreen.New(self, self.gameObject)
  self.screen:SetPlayer(UserId or "?", GameServerUrl or "?")
  self.loadingAwake = 0
end

function Game:Start()
  print("Game started: player " .. (UserId or "?") .. " on " .. (GameServerUrl or "?"))
  FirstStart.StoreLanguage()
  if self.manager then
    self.manager:Connect()
  else
    self.screen:SetState("no network endpoint")
  end
end

-- From Network/NetworkManager, one state per 0.1 s at most, in the order they happened.
function Game:OnConnState(state)
  local name = STATE_NAMES[state] or tostring(state)
  print("Connection state: " .. state .. " " .. name)
  self.screen:SetState(name)
end

-- From Network/NetworkManager, one message per frame at most.
function Game:OnMessage(bytes)
  local shown = Printable(bytes)
  print("Answer: " .. shown)
  self.screen:SetAnswer(shown)
end

function Game:SendPing()
  if not self.manager then
    return
  end
  print("Sent: ping")
  self.screen:SetAnswer("...")
  self.manager:Send("ping")
end

function Game:OpenBox()
  self.screen:ShowBox("A message box made by the scripts.")
end

function Game:Restart()
  local camera = GameObject.Find("Main Camera")
  local start = camera and camera:GetComponent(typeof(GameStart))
  if IsNull(start) then
    print("No GameStart in this scene: nothing to restart")
    return
  end
  print("Restarting the game")
  start:RestartGame()
end

-- The world-map screen (Game/WorldMap) in place of the first screen, until its "Back".
function Game:OpenWorldMap()
  if self.worldMap then
    return
  end
  self.screen.panelGo:SetActive(false)
  self.worldMap = WorldMap.Open(self, self.gameObject, self.screen.root)
end

function Game:CloseWorldMap()
  if self.worldMap then
    self.worldMap:Close()
    self.worldMap = nil
    self.screen.panelGo:SetActive(true)
  end
end

-- The battle maps (Game/Battle) in place of the first screen, until their "Back".
function Game:OpenBattle()
  if self.battle then
    return
  end
  self.screen.panelGo:SetActive(false)
  self.battle = Battle.Open(self, self.gameObject, self.screen.root)
end

function Game:CloseBattle()
  if self.battle then
    self.battle:Close()
    self.battle = nil
    self.screen.panelGo:SetActive(true)
  end
end

function Game:Leave()
  Lua.QuitGame()
end

return Game
