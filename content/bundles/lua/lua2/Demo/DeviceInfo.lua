-- DeviceInfo: shows what a script learns of the device through the host. At start it prints the
-- device id, country and app version (the globals "DeviceId", "Country" and "PkgVersion") and the
-- processor text (Lua.GetCPU), and keeps them on its table. Press Q (or set the schema field
-- "quitAfter", seconds, 0 = never) to leave through Lua.QuitGame, the path of every "leave game"
-- button: the Android layer's ExitGame ends the program and the window closes.
local DeviceInfo = {}

function DeviceInfo:Start()
  self.deviceId = DeviceId or ""
  self.country = Country or ""
  self.version = PkgVersion or ""
  -- Android calls raise script errors when the layer refuses; the sample shows "?" instead.
  local ok, cpu = pcall(Lua.GetCPU)
  self.cpu = ok and cpu or "?"
  self.elapsed = 0
  print("Device id " .. self.deviceId .. ", country " .. self.country .. ", version " .. self.version .. ", CPU " .. self.cpu)
end

function DeviceInfo:Update()
  if Input.GetKeyDown(KeyCode.Q) then
    Lua.QuitGame()
    return
  end
  local after = self.quitAfter or 0
  if after <= 0 then
    return
  end
  self.elapsed = self.elapsed + Time.deltaTime
  if self.elapsed >= after then
    self.quitAfter = 0
    Lua.QuitGame()
  end
end

return DeviceInfo
