-- Guide/GuideArrow: the script of the tutorial guide's arrow (GuideUI_Arrow.prefab). The guide asks it to show or hide
-- the glow around the framed target; only one kind of glow exists, so every effect type shows the same one.
local GuideArrow = {}

function GuideArrow:SetEffectState(state, effectType)
  local fx = self.transform:Find("fx_ui_xinshouyindao")
  if fx then
    fx.gameObject:SetActive(state)
  end
end

return GuideArrow
