-- The sample's text messages.
local Texts = require("Locale.English")

local Protocol = {}

function Protocol.Login(deviceId)
    return "LOGIN " .. deviceId
end

function Protocol.Describe(message)
    if string.sub(message, 1, 6) == "LOGIN " then
        return Texts.welcome .. string.sub(message, 7)
    end
    return message
end

return Protocol
