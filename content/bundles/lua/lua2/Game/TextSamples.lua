-- Game/TextSamples: the texts screen of the sample game, opened by the first screen's "Texts" button. Each row shows
-- one text feature of the labels: emoji drawn from the emoji atlas (a label with emoji support), an Arabic line inside
-- a colour tag (the tag is kept, the letters are joined), Arabic with a version and a countdown
-- (digits stay in reading order), Persian letters, and a two-line Hebrew text that keeps its line order. The
-- right-to-left rows shape their own label (Lua.SetArabic2) whatever the language; with an Arabic or Hebrew language
-- every label of the client is shaped. "Close" destroys the screen.
local TextSamples = {}

local Widgets = require("Game/Widgets")
local child = Widgets.child

local PANEL_COLOR = Color(0.2, 0.16, 0.26, 1)
local CLOSE_BUTTON = { w = 240, h = 44, textW = 230, textH = 34, size = 22 }

local function label(parent, name, x, y, w, h, text, size, depth)
  return Widgets.label(parent, name, x, y, w, h, text, size, Widgets.TEXT_COLOR, depth)
end

-- The rows: name, text, right-to-left, emoji.
TextSamples.ROWS = {
  { "Emoji", "a😀b 👍🔥", false, true },
  { "ArabicTag", "[ff5050]مرحبا بالعالم[-]", true, false },
  { "ArabicDigits", "الإصدار 1.5.9 والوقت 00:04:58", true, false },
  { "Persian", "زبان فارسی گچ پژوهش", true, false },
  { "Hebrew", "שלום עולם\nשורה שנייה", true, false },
}

-- Opens the screen over the first screen (under its UI root); a second call while it is open does nothing.
function TextSamples.Open(uiRoot)
  if uiRoot.transform:Find("TextSamples") then
    return
  end
  local go = child(uiRoot, "TextSamples")
  local panelGo = child(go, "Panel")
  panelGo:AddComponent(typeof(UIPanel)).depth = 20
  Widgets.rectangle(panelGo, "Background", 0, 0, 760, 620, PANEL_COLOR, 0)
  label(panelGo, "Title", 0, 270, 600, 44, "Texts", 34, 1)
  for i, row in ipairs(TextSamples.ROWS) do
    local l = label(panelGo, row[1], 0, 190 - (i - 1) * 90, 680, row[1] == "Hebrew" and 80 or 50, row[2], 30, 1)
    if row[3] then
      Lua.SetArabic2(l, true)
    end
    if row[4] then
      Lua.SupportEmoji(l)
    end
    l.text = row[2]
  end
  Widgets.button(panelGo, "Close", 0, -265, "Close", function() GameObject.Destroy(go) end, CLOSE_BUTTON)
  return go
end

return TextSamples
