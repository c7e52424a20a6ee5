-- Game/Settings: the settings screen of the sample game, opened by the first screen's "Settings" button. It shows the
-- platform services, each on one row (a button and its result): buy an item (the desktop declines unless its settings
-- say "purchase": "succeed"), copy a text to the clipboard, pick an image (drop a file on the window; it shows on the
-- right), take a screenshot of the window's bottom-left corner (shown on the right), send an analytics event,
-- translate a text through the stand-in translation service, upload the picked image as the head icon and download
-- the head icon again (also on a later start), and read the connectivity probe's reports. Notifications: minimize the
-- window and the offline notice is scheduled (the desktop logs it). "Close" destroys the screen.
-- It runs as a scripted component on the object "SettingsScreen", which also carries ImageSelectProxy (the picker's answer
-- reaches OnReceiveImagePath) and ScreenShot.
local Settings = {}

local Widgets = require("Game/Widgets")
local child, rectangle, label = Widgets.child, Widgets.rectangle, Widgets.label

local PANEL_COLOR = Color(0.12, 0.2, 0.16, 1)
local TEXT_COLOR = Widgets.TEXT_COLOR
local BUTTON = { w = 240, h = 40, textW = 230, textH = 34, size = 22 }
local PRODUCT = "gems_100"
local SHOT_W, SHOT_H = 160, 120

local function button(parent, name, x, y, text, onClick)
  Widgets.button(parent, name, x, y, text, onClick, BUTTON)
end

-- The services the stand-in server list names for the sample game, in "SSOExtraData".
local function service(name)
  return SSOExtraData and string.match(SSOExtraData, '"' .. name .. '":"([^"]+)"')
end

-- Opens the screen over the first screen (under its UI root); a second call while it is open does nothing.
function Settings.Open(uiRoot)
  if uiRoot.transform:Find("SettingsScreen") then
    return
  end
  local go = child(uiRoot, "SettingsScreen")
  go:AddComponent(typeof(ImageSelectProxy))
  go:AddComponent(typeof(ScreenShot))
  Lua.AttachLua("Game/Settings", go)
end

function Settings:Awake()
  SettingsScreen = self
  self.uid = tonumber(UserId) or 0
  self.requests = {}
  local panelGo = child(self.gameObject, "Panel")
  panelGo:AddComponent(typeof(UIPanel)).depth = 20
  rectangle(panelGo, "Background", 0, 0, 920, 680, PANEL_COLOR, 0)
  label(panelGo, "Title", 0, 310, 600, 44, "Settings", 34, TEXT_COLOR, 1)
  self.results = {}
  local rows = {
    { "Buy", "Buy gems", function() self:Buy() end },
    { "Copy", "Copy text", function() self:Copy() end },
    { "Pick", "Pick image", function() self:Pick() end },
    { "Shot", "Screenshot", function() self:Shot() end },
    { "Analytics", "Send event", function() self:SendEvent() end },
    { "Translate", "Translate", function() self:Translate() end },
    { "Upload", "Upload icon", function() self:Upload() end },
    { "Download", "Download icon", function() self:Download() end },
    { "Probe", "Probe report", function() self:ProbeReport() end },
    { "Close", "Close", function() GameObject.Destroy(self.gameObject) end },
  }
  for i, row in ipairs(rows) do
    local y = 260 - (i - 1) * 54
    button(panelGo, row[1], -310, y, row[2], row[3])
    self.results[row[1]] = label(panelGo, row[1] .. "Result", 40, y, 330, 40, "-", 20, TEXT_COLOR, 1)
  end
  self.notifyHint = label(panelGo, "NotifyHint", 0, -300, 860, 30, "Notification: minimize the window to schedule the offline notice", 18, TEXT_COLOR, 1)
  local function picture(name, y)
    local _, t = rectangle(panelGo, name, 340, y, SHOT_W, SHOT_H, Color(0.3, 0.3, 0.3, 1), 1)
    return t
  end
  self.picked = picture("PickedImage", 200)
  self.shot = picture("ShotImage", 50)
  self.icon = picture("IconImage", -100)
  PaymentManager.InitProductList(PRODUCT)
end

function Settings:OnDestroy()
  if SettingsScreen == self then
    SettingsScreen = nil
  end
end

function Settings:Show(row, text)
  print("Settings " .. row .. ": " .. text)
  self.results[row].text = text
end

function Settings:Buy()
  self:Show("Buy", "buying...")
  PaymentManager.Pay(self.uid, 1, PRODUCT, "order-" .. os.time(), 0.99, 100, "100 gems", "sample;desktop", 0)
end

function Settings:OnPayment(kind, text)
  self:Show("Buy", kind .. " (" .. text .. ")")
end

function Settings:Copy()
  local text = "Morvane player " .. tostring(self.uid)
  PlatformUtilies.setClipboardContent(text)
  self:Show("Copy", "copied '" .. text .. "'")
end

function Settings:Pick()
  self:Show("Pick", "drop an image file on the window")
  PlatformUtilies.LaunchImageChooser(self.gameObject.name, "OnReceiveImagePath")
end

-- From ImageSelectProxy: the picked image's path (a copy in the head-icon folder).
function Settings:OnReceiveImagePath(path)
  local texture = PlatformUtilies.LoadImageAsTexture(path)
  if IsNull(texture) then
    self:Show("Pick", "not an image")
    return
  end
  self.pickedPath = path
  self.picked.mainTexture2D = texture
  self.picked.color = Color.white
  self:Show("Pick", "picked an image")
end

function Settings:Shot()
  local shooter = self.gameObject:GetComponent(typeof(ScreenShot))
  shooter:ShotPicture(Texture2D.New(SHOT_W, SHOT_H), 0, 0, SHOT_W, SHOT_H, function(texture)
    self.shot.mainTexture2D = texture
    self.shot.color = Color.white
    self:Show("Shot", "took " .. SHOT_W .. "x" .. SHOT_H)
  end)
end

function Settings:SendEvent()
  Tracker.PostAppsFlyerData("settings", "event sent")
  self:Show("Analytics", "sent 'settings'")
end

function Settings:Fetch(row, url, onText)
  local request = MyHttpWebResponse.New(url)
  request:Start()
  table.insert(self.requests, { row = row, request = request, onText = onText })
end

function Settings:Update()
  for i = #self.requests, 1, -1 do
    local r = self.requests[i]
    if not r.request.keepWaiting then
      table.remove(self.requests, i)
      if r.request.Success then
        r.onText(r.request.Result)
      else
        self:Show(r.row, "failed")
      end
    end
  end
end

function Settings:Translate()
  local base = service("translate")
  if not base then
    self:Show("Translate", "no translation service")
    return
  end
  local text = "hello world"
  local ok, token = pcall(TranslateApi.TK, text, "", base)
  if not ok then
    self:Show("Translate", "no token")
    return
  end
  self:Fetch("Translate", base .. "single?q=" .. string.gsub(text, " ", "%%20") .. "&tk=" .. token, function(body)
    self:Show("Translate", text .. " -> " .. (string.match(body, '^%[%[%["(.-)"') or "?"))
  end)
end

function Settings:Upload()
  if not self.pickedPath then
    self:Show("Upload", "pick an image first")
    return
  end
  self:Show("Upload", "uploading...")
  ImageSyncTask.UploadImage(self.uid, self.pickedPath)
end

function Settings:Download()
  self:Show("Download", "downloading...")
  ImageSyncTask.DownloadImage(self.uid, "icon_" .. tostring(self.uid), "downloaded_icon")
end

function Settings:ProbeReport()
  local base = service("analytics")
  if not base then
    self:Show("Probe", "no analytics read-out")
    return
  end
  self:Fetch("Probe", base .. "?event=UrlCheckOut", function(body)
    local count = 0
    local last = nil
    for line in string.gmatch(body, "[^\n]+") do
      count = count + 1
      last = line
    end
    self:Show("Probe", count .. " reports" .. (last and (", last " .. string.sub(last, 13, 60)) or ""))
  end)
end

-- The head-icon queue's answers, called by name as global functions.
function ImageUploaded(uid, err, response)
  if SettingsScreen then
    SettingsScreen:Show("Upload", (err == nil or err == "") and ("uploaded as " .. tostring(response)) or "failed")
  end
end

function ImageDownloaded(name)
  if SettingsScreen then
    local texture = PlatformUtilies.LoadImageAsTexture("playericons/downloaded_icon")
    if not IsNull(texture) then
      SettingsScreen.icon.mainTexture2D = texture
      SettingsScreen.icon.color = Color.white
    end
    SettingsScreen:Show("Download", "downloaded " .. name)
  end
end

return Settings
