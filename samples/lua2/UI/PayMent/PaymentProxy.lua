-- The store's answers, relayed by the payment manager; the world map's menu shows them.
local Shop = require("World.Shop")

local PaymentProxy = {}

function PaymentProxy:SetGooglePlayAvaiable(supported, perf)
    Logger.Log("Store ready: " .. tostring(supported))
end

function PaymentProxy:UpdateLocalPrice(prices)
    Shop.Prices(prices)
end

function PaymentProxy:PaySuccess(token, orderId, productId)
    Shop.Answer(true, productId, orderId, token)
end

function PaymentProxy:PayFailed(code, productId)
    Shop.Answer(false, productId, tostring(code), nil)
end

return PaymentProxy
