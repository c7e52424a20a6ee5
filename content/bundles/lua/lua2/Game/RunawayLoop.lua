-- Game/RunawayLoop: the script of the runaway screen's copies (Game/RunawayScripts); its Update never returns.
local RunawayLoop = {}

function RunawayLoop:Update()
  while true do
  end
end

return RunawayLoop
