-- Game/RunawayScripts: the frame's shared script time at work, opened by the first screen's "Runaway" button. The
-- screen makes twelve copies of an object whose script (Game/RunawayLoop) loops for ever in Update. Each frame the
-- running copy is stopped once the frame's script time is spent and its component is disabled (one log line naming
-- the script), the copies after it wait for the next frame, and the client keeps drawing: the screen's watcher
-- (Game/RunawayWatch, which updates before the copies) counts the frames drawn and the copies stopped, and the
-- square turns from red to green once every copy is stopped. "Close" destroys the screen and its copies.
local RunawayScripts = { COPIES = 12 }

local Widgets = require("Game/Widgets")

local PANEL_COLOR = Color(0.14, 0.18, 0.2, 1)
local CLOSE_BUTTON = { w = 240, h = 44, textW = 230, textH = 34, size = 22 }

-- Opens the screen over the first screen (under its UI root); a second call while it is open does nothing.
function RunawayScripts.Open(uiRoot)
  if uiRoot.transform:Find("RunawayScripts") then
    return
  end
  local go = Widgets.child(uiRoot, "RunawayScripts")
  local panelGo = Widgets.child(go, "Panel")
  panelGo:AddComponent(typeof(UIPanel)).depth = 20
  Widgets.rectangle(panelGo, "Background", 0, 0, 640, 460, PANEL_COLOR, 0)
  RunawayScripts.state = Widgets.label(panelGo, "RunawayState", 0, 170, 600, 40, "", 26, Widgets.TEXT_COLOR, 1)
  RunawayScripts.frames = Widgets.label(panelGo, "RunawayFrames", 0, 120, 600, 40, "", 26, Widgets.TEXT_COLOR, 1)
  local _, square = Widgets.rectangle(panelGo, "RunawaySquare", 0, -20, 140, 140, Color(0.85, 0.2, 0.2, 1), 1)
  RunawayScripts.square = square
  RunawayScripts.copies = {}
  -- The watcher first: it joins the per-frame calls before the copies, so it runs before the frame's time is spent.
  Lua.AttachLua("Game/RunawayWatch", Widgets.child(go, "RunawayWatch"))
  for i = 1, RunawayScripts.COPIES do
    RunawayScripts.copies[i] = Lua.AttachLua("Game/RunawayLoop", Widgets.child(go, "RunawayCopy" .. i))
  end
  Widgets.button(panelGo, "RunawayClose", 0, -185, "Close", function() GameObject.Destroy(go) end, CLOSE_BUTTON)
  return go
end

return RunawayScripts
