-- Touch: shows the gestures the input manager hands its scripted handler. On the desktop the mouse plays the
-- touch screen: a left drag pans the camera over the tiles, the wheel or a right drag (a two-finger pinch)
-- zooms, a click prints "Click" with its screen point and plays a click; hold T for the three-finger gesture.
-- Sound: a two-track menu music plays with a one-second gap; B plays a coin (pressed twice quickly it sounds
-- once more only after a tenth of a second); M switches the music off (it fades) and on (first track again);
-- N switches the sound effects off and on.
local Touch = {}

function Touch:Start()
  self.camera = GameObject.Find("Main Camera")
  self.last = nil
  self.spread = nil
  self.sound = SoundManager.Instance
  if not IsNull(self.sound) then
    self.sound:PlayBkMusic2("Sound/menu_a.wav", "Sound/menu_b.wav", 1, false)
  end
end

function Touch:Update()
  if IsNull(self.sound) then
    return
  end
  if Input.GetKeyDown(KeyCode.B) then
    self.sound:Play("Sound/coin.wav")
  end
  if Input.GetKeyDown(KeyCode.M) then
    self.sound.MusicEnable = not self.sound.MusicEnable
    print("Music " .. (self.sound.MusicEnable and "on" or "off"))
  end
  if Input.GetKeyDown(KeyCode.N) then
    self.sound.SoundEnable = not self.sound.SoundEnable
    print("Sound " .. (self.sound.SoundEnable and "on" or "off"))
  end
end

function Touch:Press(x, y)
  self.last = { x = x, y = y }
end

function Touch:Click(x, y)
  print("Click " .. math.floor(x) .. " " .. math.floor(y))
  if not IsNull(self.sound) then
    self.sound:Play("Sound/click.wav")
  end
end

function Touch:Drag(x, y)
  if self.last and not IsNull(self.camera) then
    local p = self.camera.transform.position
    local k = p.y * 0.002
    self.camera.transform.position = Vector3(p.x - (x - self.last.x) * k, p.y, p.z - (y - self.last.y) * k)
  end
  self.last = { x = x, y = y }
end

function Touch:DragExit()
  self.last = nil
end

function Touch:Drag2(x0, y0, x1, y1)
  local d = math.sqrt((x1 - x0) ^ 2 + (y1 - y0) ^ 2)
  if self.spread and not IsNull(self.camera) then
    local p = self.camera.transform.position
    local h = math.max(2, math.min(40, p.y - (d - self.spread) * 0.05))
    self.camera.transform.position = Vector3(p.x, h, p.z + (p.y - h))
  end
  self.spread = d
end

function Touch:DragExit2()
  self.spread = nil
  self.last = nil
end

return Touch
