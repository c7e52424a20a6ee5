-- Game/RunawayWatch: the runaway screen's watcher (Game/RunawayScripts). Every frame it counts the frame and the
-- copies whose component was stopped, and turns the square green once all are.
local RunawayWatch = {}

local screen = require("Game/RunawayScripts")

function RunawayWatch:Update()
  self.drawn = (self.drawn or 0) + 1
  local stopped = 0
  for _, copy in ipairs(screen.copies) do
    if not copy.behaviour.enabled then
      stopped = stopped + 1
    end
  end
  screen.frames.text = "Frames drawn: " .. self.drawn
  screen.state.text = stopped .. " of " .. #screen.copies .. " runaway copies stopped"
  if stopped == #screen.copies then
    screen.square.color = Color(0.2, 0.8, 0.3, 1)
  end
end

return RunawayWatch
