-- Spin: shows scripted components. The cube of the scene "Scripted" carries a LuaBehaviour
-- bound to this script; its Update turns the cube about the world up axis every frame.
-- Drive it by changing "speed" (degrees per second) in the component's schema fields.
local Spin = {}

function Spin:Awake()
  self.angle = 0
  self.speed = self.speed or 90
end

function Spin:Update()
  self.angle = (self.angle + self.speed * Time.deltaTime) % 360
  self.transform.localRotation = Quaternion.Euler(20, self.angle, 0)
end

function Spin:OnDestroy()
  self.transform = nil
end

return Spin
