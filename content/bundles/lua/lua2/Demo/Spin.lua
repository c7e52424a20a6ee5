-- Spin: shows scripted components. The cube of the scene "Scripted" carries a LuaBehaviour
-- bound to this script; its Update turns the cube about the world up axis every frame, and
-- once a second it switches the object "Satellite" off or on, whose own script answers with
-- its "OnDisable" and "OnEnable" (see Demo/Satellite).
-- Drive it by changing "speed" (degrees per second) in the component's schema fields.
local Spin = {}

function Spin:Awake()
  self.angle = 0
  self.speed = self.speed or 90
  self.toggle = 0
end

function Spin:Start()
  self.satellite = GameObject.Find("Satellite")
end

function Spin:Update()
  self.angle = (self.angle + self.speed * Time.deltaTime) % 360
  self.transform.localRotation = Quaternion.Euler(20, self.angle, 0)

  self.toggle = self.toggle + Time.deltaTime
  if self.toggle >= 1 and not IsNull(self.satellite) then
    self.toggle = 0
    self.satellite:SetActive(not self.satellite.activeSelf)
  end
end

function Spin:OnDestroy()
  self.transform = nil
  self.satellite = nil
end

return Spin
