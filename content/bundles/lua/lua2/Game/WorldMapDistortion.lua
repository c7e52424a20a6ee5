-- Game/WorldMapDistortion: a heat haze shimmering over the middle tower of the world map. A grab camera
-- (DistortionMobileCamera, template "WorldMapDistortion.prefab") renders the map at half size, one depth below the
-- map's camera, into the shared texture "_GrabTextureMobile"; the haze, a disc on layer 4 (which the grab camera
-- leaves out), draws that picture back over itself pushed aside by rippling waves, so what lies behind it wobbles.
local Distortion = {}

-- From the map's focus, in world units: over the middle tower and its route lines, where there is detail to bend.
Distortion.OFFSET = { 0, -5 }
Distortion.SIZE = 7

function Distortion.Open(map)
  local grab = Lua.CreateGoFromRes("WorldMapDistortion.prefab")
  grab.transform:SetParent(map.root.transform, false)
  local haze = Lua.CreateGoFromRes("HeatHaze.prefab")
  haze.transform:SetParent(map.root.transform, false)
  local x, z = map.focus[1] + Distortion.OFFSET[1], map.focus[2] + Distortion.OFFSET[2]
  haze.transform.position = Vector3(x, map.terrain:CalY(x, z) + 0.6, z)
  haze.transform.rotation = Quaternion.Euler(90, 0, 0)
  haze.transform.localScale = Vector3(Distortion.SIZE, Distortion.SIZE, 1)
  print(string.format("Heat haze at %.1f, %.1f", x, z))
  return { grab = grab, haze = haze }
end

return Distortion
