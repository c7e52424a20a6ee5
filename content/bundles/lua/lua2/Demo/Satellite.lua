-- Satellite: shows the enable and disable forwarding. The spinning cube's script switches this
-- object off and on every second; each "OnEnable" gives it the next colour of its list, and its
-- "Update" (called only while it is enabled) carries it round the cube.
local Satellite = {}

local colours = {
  Color(0.95, 0.3, 0.3, 1),
  Color(0.3, 0.9, 0.4, 1),
  Color(0.35, 0.6, 1, 1),
}

function Satellite:Awake()
  self.renderer = self.gameObject:GetComponent(typeof(MeshRenderer))
  self.next = 1
  self.angle = 0
  self.enables = 0
end

function Satellite:OnEnable()
  self.enables = self.enables + 1
  self.renderer.material.color = colours[self.next]
  self.next = self.next % #colours + 1
end

function Satellite:Update()
  self.angle = (self.angle + 120 * Time.deltaTime) % 360
  local r = math.rad(self.angle)
  self.transform.localPosition = Vector3(math.cos(r) * 1.6, 0.5, math.sin(r) * 1.6)
end

function Satellite:OnDestroy()
  self.renderer = nil
end

return Satellite
