-- The root script: logs what the sign-on handed over and keeps the button hook.
local Version = require("Game.Version")
local Start = require("Game.Start")
local Scenes = require("Game.Scenes")

local Game = {}

local startupGlobals = {
    "ChannelName", "DeviceId", "DeviceId2", "Country", "PkgVersion",
    "FirstCreate", "SSOExtraData", "RELEASE", "AdWorks", "AppsFlyer",
}

function Game:Awake()
    Logger.Log("Game root started, scripts version " .. tostring(Version.number))
    -- The account key is a secret: only say whether it arrived.
    Logger.Log("Start-up global AuthKey: " .. ((AuthKey ~= nil and AuthKey ~= "") and "set" or "missing"))
    for _, name in ipairs(startupGlobals) do
        local value = _G[name]
        if value ~= nil then
            Logger.Log("Start-up global " .. name .. ": " .. tostring(value))
        end
    end
    Start.Read(SSOExtraData)
    if Start.scene ~= nil or Start.tour then
        Logger.Log("Start: scene " .. tostring(Start.scene) .. ", tour " .. tostring(Start.tour))
    end
end

function Game:Update()
    Scenes.Tick()
end

-- Every button click passes here first: the click sound.
function PreClickButton()
    Logger.Log("PreClickButton")
    local sound = SoundManager.Instance
    if sound ~= nil then
        sound:Play("click", false, 1, false)
    end
end

return Game
