-- Buying an item through the store: the product list once, then the order; the answer goes to
-- whoever listens (the world map's menu).
local Shop = { listener = nil, prices = {}, ready = false, orders = 0 }

local Products = "gems_small;gems_large"

function Shop.Buy(productId)
    if not Shop.ready then
        PaymentManager.InitProductList(Products)
        Shop.ready = true
    end
    Shop.orders = Shop.orders + 1
    local orderId = "order-" .. tostring(Shop.orders)
    Logger.Log("Shop: paying " .. productId .. " as " .. orderId)
    PaymentManager.Pay(1, 1, productId, orderId, 0.99, 0, productId, "")
end

function Shop.Prices(text)
    for sku, price in string.gmatch(text or "", "([^;]+);([^;]+)") do
        Shop.prices[sku] = price
    end
end

function Shop.Answer(ok, productId, order, token)
    Logger.Log("Shop: " .. (ok and "bought " or "not bought ") .. tostring(productId) .. " (" .. tostring(order) .. ")")
    if ok then
        -- The game server grants the goods once it has checked the token with the store.
        PaymentManager.FinishPay(productId)
    end
    if Shop.listener ~= nil then
        Shop.listener(ok, productId, order)
    end
end

return Shop
