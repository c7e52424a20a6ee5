-- Quads: shows the batching render path. The scene "Quads" holds one orange quad and one white
-- "Mover"; this script clones them into 10,000 renderers that share one mesh and two materials: a
-- 100 x 100 grid of orange quads, 100 of which are white movers sliding over the grid on waves.
-- The engine draws them sorted by material, binding each material once per frame.
-- Drive it by changing "movers" (how many of the 10,000 quads move; 0..10000) in the schema fields.
local Quads = {}

local COLUMNS, ROWS = 100, 100
local PITCH_X, PITCH_Y = 0.12, 0.09

local function cell(i)
  local col, row = i % COLUMNS, math.floor(i / COLUMNS)
  return (col - (COLUMNS - 1) / 2) * PITCH_X, (row - (ROWS - 1) / 2) * PITCH_Y
end

function Quads:Awake()
  self.movers = math.max(0, math.min(COLUMNS * ROWS, self.movers or 100))
  self.time = 0
end

function Quads:Start()
  local quad = GameObject.Find("Quad")
  local mover = GameObject.Find("Mover")
  self.moving = {}
  local total = COLUMNS * ROWS
  local statics = total - self.movers
  for i = 0, statics - 1 do
    local go = (i == 0) and quad or GameObject.Instantiate(quad, nil)
    local x, y = cell(i)
    go.transform.position = Vector3(x, y, 0)
  end
  if statics == 0 then quad:SetActive(false) end
  for m = 0, self.movers - 1 do
    local go = (m == 0) and mover or GameObject.Instantiate(mover, nil)
    self.moving[m + 1] = go.transform
  end
  if self.movers == 0 then mover:SetActive(false) end
  self:Place()
end

function Quads:Update()
  self.time = self.time + Time.deltaTime
  self:Place()
end

function Quads:Place()
  -- Movers ride waves across the grid, one lane each, drifting right and wrapping at the edge.
  local width = COLUMNS * PITCH_X
  for m, t in ipairs(self.moving) do
    local lane = (m - 1) % ROWS
    local x = ((m * 0.37 + self.time * 1.5) % width) - width / 2
    local _, y = cell(lane * COLUMNS)
    t.position = Vector3(x, y + math.sin(self.time * 2 + m) * 0.3, -1)
  end
end

function Quads:OnDestroy()
  self.moving = nil
end

return Quads
