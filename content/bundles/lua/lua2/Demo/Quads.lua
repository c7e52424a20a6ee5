-- Quads: shows the batching render path. The scene "Quads" holds one orange quad and one white
-- "Mover"; this script clones them into 10,000 renderers that share one mesh and two materials: a
-- 100 x 100 grid of orange quads, 100 of which are white movers sliding over the grid on waves.
-- The engine draws them sorted by material, binding each material once per frame.
-- Drive it by changing "movers" (how many of the 10,000 quads move; 0..10000) in the schema fields.
-- "B" switches to one QuadBatch holding the same quads as slots of one streamed mesh (a draw per material) and
-- back; the caption at the top says which of the two draws the picture.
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
  self.renderers = {}
  local total = COLUMNS * ROWS
  local statics = total - self.movers
  for i = 0, statics - 1 do
    local go = (i == 0) and quad or GameObject.Instantiate(quad, nil)
    local x, y = cell(i)
    go.transform.position = Vector3(x, y, 0)
    self.renderers[#self.renderers + 1] = go:GetComponent(typeof(MeshRenderer))
  end
  if statics == 0 then quad:SetActive(false) end
  for m = 0, self.movers - 1 do
    local go = (m == 0) and mover or GameObject.Instantiate(mover, nil)
    self.moving[m + 1] = go.transform
    self.renderers[#self.renderers + 1] = go:GetComponent(typeof(MeshRenderer))
  end
  if self.movers == 0 then mover:SetActive(false) end
  self.quadMaterial = quad:GetComponent(typeof(MeshRenderer)).sharedMaterial
  self.moverMaterial = mover:GetComponent(typeof(MeshRenderer)).sharedMaterial
  self.quadHalf = { quad.transform.localScale.x / 2, quad.transform.localScale.y / 2 }
  self.moverHalf = { mover.transform.localScale.x / 2, mover.transform.localScale.y / 2 }
  self.statics = statics
  self.batched = false
  self:MakeCaption()
  self:Place()
end

function Quads:Update()
  if Input.GetKeyDown(KeyCode.B) then self:Toggle() end
  self.time = self.time + Time.deltaTime
  self:Place()
end

local function setQuad(batch, slot, x, y, z, half)
  local hx, hy = half[1], half[2]
  batch:SetQuad(slot, Vector3(x - hx, y - hy, z), Vector3(x + hx, y - hy, z), Vector3(x - hx, y + hy, z), Vector3(x + hx, y + hy, z))
end

-- The batch is built on the first switch and kept; the renderers only go inactive, so switching back is free.
function Quads:Toggle()
  self.batched = not self.batched
  if self.batched and not self.batch then
    local go = GameObject.New("QuadBatch")
    self.batch = go:AddComponent(typeof(QuadBatch))
    for i = 0, self.statics - 1 do
      local slot = self.batch:AddQuad(self.quadMaterial)
      local x, y = cell(i)
      setQuad(self.batch, slot, x, y, 0, self.quadHalf)
    end
    self.moverSlots = {}
    for m = 1, #self.moving do
      self.moverSlots[m] = self.batch:AddQuad(self.moverMaterial)
    end
  end
  if self.batch then self.batch.gameObject:SetActive(self.batched) end
  for _, r in ipairs(self.renderers or {}) do r.enabled = not self.batched end
  if self.caption then self.caption.text = self.batched and "one QuadBatch" or "10,000 renderers" end
  print("Quads drawn by " .. (self.batched and "one QuadBatch" or "10,000 renderers"))
  self:Place()
end

function Quads:MakeCaption()
  local go = GameObject.New("Caption")
  go.layer = 5
  go:AddComponent(typeof(UIRoot))
  local panel = GameObject.New("Panel")
  panel.layer = 5
  panel.transform:SetParent(go.transform, false)
  panel:AddComponent(typeof(UIPanel))
  local line = GameObject.New("Line")
  line.layer = 5
  line.transform:SetParent(panel.transform, false)
  line.transform.localPosition = Vector3(0, 330, 0)
  local label = line:AddComponent(typeof(UILabel))
  label:SetDimensions(600, 40)
  label.fontSize = 28
  label.color = Color(0.95, 0.95, 0.8, 1)
  label.text = "10,000 renderers"
  self.caption = label
end

function Quads:Place()
  -- Movers ride waves across the grid, one lane each, drifting right and wrapping at the edge.
  local width = COLUMNS * PITCH_X
  for m, t in ipairs(self.moving) do
    local lane = (m - 1) % ROWS
    local x = ((m * 0.37 + self.time * 1.5) % width) - width / 2
    local _, y = cell(lane * COLUMNS)
    y = y + math.sin(self.time * 2 + m) * 0.3
    if self.batched then
      setQuad(self.batch, self.moverSlots[m], x, y, -1, self.moverHalf)
    else
      t.position = Vector3(x, y, -1)
    end
  end
end

function Quads:OnDestroy()
  self.moving = nil
end

return Quads
