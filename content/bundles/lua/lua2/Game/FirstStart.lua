-- Game/FirstStart: what a game stores on its first start. The loading screen shows its first-start tip until the
-- preference "language" exists, so the game stores the language it runs in: the system's language number, with
-- Chinese (6) stored as Chinese, simplified (40), as the client's text tables read it. A language chosen before is
-- kept, so a later start runs in the same language and no longer shows the tip.
local FirstStart = {}

local CHINESE = 6
local CHINESE_SIMPLIFIED = 40

function FirstStart.StoreLanguage()
  if PlayerPrefs.HasKey("language") then
    return
  end
  local language = Application.systemLanguage
  if language == CHINESE then
    language = CHINESE_SIMPLIFIED
  end
  PlayerPrefs.SetInt("language", language)
  PlayerPrefs.Save()
  print("First start: language " .. language .. " stored")
end

return FirstStart
