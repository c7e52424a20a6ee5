-- Quads: shows the batching render path. The scene "Quads" holds one orange quad and one white
-- "Mover"; this script clones them into 10,000 renderers that share one mesh and two materials: a
-- 100 x 100 grid of orange quads, 100 of which are white movers sliding over the grid on waves.
-- The engine draws them sorted by material, binding each material once per frame.
-- The clones are made a thousand a frame, so the grid fills over its first ten frames (the caption says so
-- meanwhile): one frame of all of them could outlast the frame's script time on a slow or busy machine.
-- Drive it by changing "movers" (how many of the 10,000 quads move; 0..10000) in the schema fields.
-- "B" switches to one QuadBatch holding the same quads as slots of one streamed mesh (a draw per material) and
-- back; the caption at the top says which of the two draws the picture.
local Quads = {}

local COLUMNS, ROWS = 100, 100
local PITCH_X, PITCH_Y = 0.12, 0.09
local CLONES_PER_FRAME = 1000

local function cell(i)
  local col, row = i % COLUMNS, math.floor(i / COLUMNS)
  return (col - (COLUMNS - 1) / 2) * PITCH_X, (row - (ROWS - 1) / 2) * PITCH_Y
end

function Quads:Awake()
  self.movers = math.max(0, math.min(COLUMNS * ROWS, self.movers or 100))
  self.time = 0
end

function Quads:Start()
  self.quad = GameObject.Find("Quad")
  self.mover = GameObject.Find("Mover")
  self.rendererType = typeof(MeshRenderer)
  self.moving = {}
  self.renderers = {}
  self.statics = COLUMNS * ROWS - self.movers
  self.made = 0
  self.quadMaterial = self.quad:GetComponent(self.rendererType).sharedMaterial
  self.moverMaterial = self.mover:GetComponent(self.rendererType).sharedMaterial
  self.quadHalf = { self.quad.transform.localScale.x / 2, self.quad.transform.localScale.y / 2 }
  self.moverHalf = { self.mover.transform.localScale.x / 2, self.mover.transform.localScale.y / 2 }
  if self.statics == 0 then self.quad:SetActive(false) end
  if self.movers == 0 then self.mover:SetActive(false) end
  self.batched = false
  self:MakeCaption()
  self:Build()
  self:Place()
end

-- Makes the next quads of the grid, the orange ones first, then the movers (each template is the first of its
-- kind).
function Quads:Build()
  local total = COLUMNS * ROWS
  local last = math.min(total, self.made + CLONES_PER_FRAME)
  for n = self.made, last - 1 do
    if n < self.statics then
      local go = (n == 0) and self.quad or GameObject.Instantiate(self.quad, nil)
      local x, y = cell(n)
      go.transform.position = Vector3(x, y, 0)
      self.renderers[#self.renderers + 1] = go:GetComponent(self.rendererType)
    else
      local m = n - self.statics
      local go = (m == 0) and self.mover or GameObject.Instantiate(self.mover, nil)
      self.moving[m + 1] = go.transform
      self.renderers[#self.renderers + 1] = go:GetComponent(self.rendererType)
    end
  end
  self.made = last
  if last == total then
    self.caption.text = "10,000 renderers"
  else
    self.caption.text = "building: " .. last .. " of 10,000 renderers"
  end
end

function Quads:Update()
  if self.made < COLUMNS * ROWS then
    self:Build()
  elseif Input.GetKeyDown(KeyCode.B) then
    self:Toggle()
  end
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
