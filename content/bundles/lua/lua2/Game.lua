-- Game: the entry script. Kept minimal until the game's own scripts arrive in later bundles.
local Game = {}

function Game:Awake()
  self.started = true
end

return Game
