-- Scene changes and the frame clock the other scripts share.
local Start = require("Game.Start")

local Scenes = { frame = 0, current = "login" }

-- The scripts have no clock of their own: the window holds 60 frames a second.
Scenes.FrameTime = 1 / 60

local pending = {}

-- Runs fn after the given number of seconds of frames.
function Scenes.After(seconds, fn)
    pending[#pending + 1] = { at = Scenes.frame + math.max(1, math.floor(seconds / Scenes.FrameTime + 0.5)), fn = fn }
end

function Scenes.Tick()
    Scenes.frame = Scenes.frame + 1
    local i = 1
    while i <= #pending do
        local p = pending[i]
        if p.at <= Scenes.frame then
            table.remove(pending, i)
            local ok, err = pcall(p.fn)
            if not ok then
                Logger.LogError("Scheduled step failed: " .. tostring(err))
            end
        else
            i = i + 1
        end
    end
end

function Scenes.Load(name, done)
    local res = ResManager.Instance
    if res == nil then
        Logger.LogError("No resource manager to load " .. name)
        return
    end
    Logger.Log("Loading scene " .. name)
    res:LoadScene(name, function(ok)
        if ok then
            Scenes.current = name
            Logger.Log("Scene shown: " .. name)
        else
            Logger.LogError("Scene " .. name .. " did not load")
        end
        if done ~= nil then
            done(ok)
        end
    end)
end

-- The game server has answered the login: on to the world map unless asked to stay.
local entered = false
function Scenes.LoginAnswered()
    if entered or Start.scene == "login" then
        return
    end
    entered = true
    -- Long enough to read the answer on the login screen.
    Scenes.After(1.5, function()
        Scenes.Load(Start.scene == "battle" and "Battle" or "World")
    end)
end

-- The tour's last step: the window saves its last frame when the game ends.
function Scenes.EndTour(what)
    Logger.Log("Tour done: " .. what)
    Scenes.After(0.5, function()
        Lua.QuitGame()
    end)
end

return Scenes
