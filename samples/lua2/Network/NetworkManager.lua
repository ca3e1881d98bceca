-- Talks to the game server through the message pump on "Network".
local Protocol = require("Network.Protocol")
local Scenes = require("Game.Scenes")

local NetworkManager = {}

function NetworkManager:Awake()
    Logger.Log("NetworkManager sends login")
    self.network:Send(Protocol.Login(DeviceId or ""))
end

function NetworkManager:Receive(message)
    local answer = Protocol.Describe(message)
    Logger.Log("Game server answered: " .. answer)
    if self.panel == nil or Lua.IsNull(self.panel) then
        self.panel = Lua.CreateGoFromRes("AnswerPanel.prefab")
    end
    local view = Lua.GetLua(self.panel)
    if view ~= nil then
        view:Show(answer)
    end
    Scenes.LoginAnswered()
end

function NetworkManager:OnConnStateChanged(state)
    Logger.Log("Game server connection state " .. tostring(state))
    if state == 0 or state == 3 or state == 4 then
        -- Nothing old may go out on the next connection.
        self.network:Clear()
    end
end

return NetworkManager
