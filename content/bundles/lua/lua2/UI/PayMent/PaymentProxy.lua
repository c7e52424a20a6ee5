-- UI/PayMent/PaymentProxy: the script of the payment receiver "paymentmanager". The client calls these functions with
-- the payment layer's answers; each is handed to the open settings screen (the global SettingsScreen), if any.
local PaymentProxy = {}

local function tell(kind, text)
  print("Payment " .. kind .. ": " .. text)
  if SettingsScreen then
    SettingsScreen:OnPayment(kind, text)
  end
end

function PaymentProxy:SetGooglePlayAvaiable(supported, perf)
  print("Payment store ready: " .. tostring(supported))
end

function PaymentProxy:PaySuccess(pt, orderId, ext)
  tell("succeeded", "paid through " .. tostring(pt))
end

function PaymentProxy:PayPalSuccess(pt, orderId, auth, ext)
  tell("succeeded", "paid through " .. tostring(pt))
end

function PaymentProxy:PayFailed(err, ext)
  tell("declined", "error " .. tostring(err))
end

function PaymentProxy:UpdateLocalPrice(prices)
  print("Payment prices: " .. prices)
end

function PaymentProxy:ShowQuitDialog(ext)
end

return PaymentProxy
