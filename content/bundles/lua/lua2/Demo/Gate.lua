-- Gate: shows trigger events. The gate's box collider is a trigger on the satellite's orbit; each
-- time the satellite's collider begins to overlap it, the engine calls "OnTriggerEnter" on both
-- objects with the other collider. The gate then takes the next colour and prints the pass.
local Gate = {}

local colours = {
  Color(0.5, 0.5, 0.5, 1),
  Color(1, 0.7, 0.1, 1),
  Color(0.1, 0.85, 0.9, 1),
}

function Gate:Awake()
  self.renderer = self.gameObject:GetComponent(typeof(MeshRenderer))
  self.renderer.material.color = colours[1]
  self.passes = 0
end

function Gate:OnTriggerEnter(other)
  self.passes = self.passes + 1
  self.renderer.material.color = colours[(self.passes - 1) % 2 + 2]
  print("Gate: " .. other.name .. " passed (" .. self.passes .. ")")
end

function Gate:OnDestroy()
  self.renderer = nil
end

return Gate
