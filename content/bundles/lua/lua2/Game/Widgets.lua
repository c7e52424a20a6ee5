-- Game/Widgets: the small UI helpers every screen of the sample game builds with. Every object hangs under the given
-- parent (local position x, y), so destroying the parent removes it; depths order widgets within their panel.
local Widgets = {}

Widgets.TEXT_COLOR = Color(0.95, 0.95, 0.9, 1)
Widgets.BUTTON_TEXT_COLOR = Color(0.1, 0.1, 0.15, 1)

function Widgets.child(parent, name, x, y)
  local go = GameObject.New(name)
  go.transform:SetParent(parent.transform, false)
  go.transform.localPosition = Vector3(x or 0, y or 0, 0)
  return go
end

-- A plain rectangle of colour; returns its object and its texture.
function Widgets.rectangle(parent, name, x, y, w, h, color, depth)
  local go = Widgets.child(parent, name, x, y)
  local t = go:AddComponent(typeof(UITexture))
  t:SetDimensions(w, h)
  t.color = color
  t.depth = depth
  return go, t
end

function Widgets.label(parent, name, x, y, w, h, text, size, color, depth)
  local l = Widgets.child(parent, name, x, y):AddComponent(typeof(UILabel))
  l:SetDimensions(w, h)
  l.fontSize = size
  l.color = color
  l.depth = depth
  l.text = text
  return l
end

-- A white rectangle that tints when hovered or pressed, with its text "Text" on top in the look's sizes
-- ({ w, h, textW, textH, size }); clicks call onClick. depth (2 unless given) is the rectangle's, the text's one more.
-- Returns the button.
function Widgets.button(parent, name, x, y, text, onClick, look, depth)
  depth = depth or 2
  local go = Widgets.rectangle(parent, name, x, y, look.w, look.h, Color.white, depth)
  local b = go:AddComponent(typeof(UIButton))
  Widgets.label(go, "Text", 0, 0, look.textW, look.textH, text, look.size, Widgets.BUTTON_TEXT_COLOR, depth + 1)
  b:AddClick(onClick)
  return b
end

return Widgets
