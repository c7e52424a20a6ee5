-- Game/TutorialSlide: a tutorial step written in Lua (step type 20 of Game/Tutorial). It moves the guide on at once and
-- then slides the first screen's panel to the right over one second, so the next step's arrow can be seen following
-- its button while the screen moves.
local Slide = {}

local STEPS = 10
local STEP_X = 12

function Slide:IsKeyNode()
  return false
end

function Slide:FindTarget()
  return false
end

function Slide:Description()
  return "slide the first screen's panel"
end

function Slide:DoGuide()
  if not self.panel then
    local go = GameObject.Find("GameUI Root/Panel")
    NBGuideManagerWrapper.Instance():NextStep(nil)
    if IsNull(go) then
      return false
    end
    self.panel = go.transform
    self.left = STEPS
  end
  self.left = self.left - 1
  local p = self.panel.localPosition
  self.panel.localPosition = Vector3(p.x + STEP_X, p.y, p.z)
  return self.left > 0
end

return Slide
